using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Tests.Core;

/// <summary>Counting the process's collections: these run alone, after the tests that run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GarbageCollectionCounts
{
    public const string Name = "garbage collection counts";
}

/// <summary>The hosts' full collection once a new scene has shown its first frame.</summary>
[Collection(GarbageCollectionCounts.Name)]
public sealed class CollectAfterLoadTests
{
    private static GameLoop Loop(bool collect)
    {
        var loop = new GameLoop(new GameLoopOptions { CollectAfterLoad = collect });
        loop.Scenes.Register("a", s => s.CreateObject("A"));
        loop.Scenes.Register("b", s => s.CreateObject("B"));
        return loop;
    }

    [Fact]
    public void A_loaded_scene_is_collected_for_once_after_its_first_frame_and_again_after_the_next_load()
    {
        var loop = Loop(collect: true);
        loop.Scenes.LoadNow("a");
        var before = GC.CollectionCount(GC.MaxGeneration);
        loop.RunFrame(1f / 60f); // the first frame is shown first
        Assert.Equal(before, GC.CollectionCount(GC.MaxGeneration));
        loop.RunFrame(1f / 60f);
        var collected = GC.CollectionCount(GC.MaxGeneration);
        Assert.True(collected >= before + 2, $"{collected - before} full collections");
        for (var i = 0; i < 5; i++) loop.RunFrame(1f / 60f);
        Assert.Equal(collected, GC.CollectionCount(GC.MaxGeneration));

        loop.Scenes.LoadScene("b"); // at the end of the next frame
        loop.RunFrame(1f / 60f);
        loop.RunFrame(1f / 60f);
        Assert.Equal(collected, GC.CollectionCount(GC.MaxGeneration));
        loop.RunFrame(1f / 60f);
        Assert.True(GC.CollectionCount(GC.MaxGeneration) >= collected + 2);
    }

    [Fact]
    public void Without_the_option_a_load_collects_nothing()
    {
        var loop = Loop(collect: false);
        loop.Scenes.LoadNow("a");
        var before = GC.CollectionCount(GC.MaxGeneration);
        for (var i = 0; i < 5; i++) loop.RunFrame(1f / 60f);
        Assert.Equal(before, GC.CollectionCount(GC.MaxGeneration));
        Assert.False(loop.CollectAfterLoad);
    }
}
