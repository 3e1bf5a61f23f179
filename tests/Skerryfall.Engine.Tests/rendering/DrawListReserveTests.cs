using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Tests;

namespace Skerryfall.Engine.Tests.Rendering;

/// <summary>A draw list given room up front carries a heavy frame the first time without growing, in the same order.</summary>
public sealed class DrawListReserveTests
{
    private static readonly StripPoint[] Trail = Enumerable.Range(0, 12)
        .Select(i => new StripPoint { Position = new Vector2(i, i * 0.5f), Width = 0.2f, Color = Color.White }).ToArray();

    /// <summary>A frame bigger than a fresh list's first room: layers out of order, canvas commands and trails.</summary>
    private static void HeavyFrame(DrawList d)
    {
        d.Clear();
        for (var i = 0; i < 1500; i++) d.WorldCircle(new Vector2(i % 40, i / 40), 0.5f, Color.White, layer: (i * 7) % 13 - 6);
        for (var i = 0; i < 300; i++) d.Rect(new Vector2(i, 0), new Vector2(4, 4), Color.White);
        for (var i = 0; i < 200; i++) d.WorldStrip(Trail, layer: i % 3);
        d.SortWorld();
    }

    [Fact]
    public void A_reserved_list_draws_its_first_heavy_frame_without_allocating_and_in_the_same_order()
    {
        var grown = new DrawList();
        HeavyFrame(grown);

        // Each measured run draws into a list of its own, fresh but for the room made, so growth cannot hide.
        var fresh = new Queue<DrawList>();
        for (var i = 0; i < 4; i++)
        {
            var d = new DrawList();
            d.Reserve(world: 4096, canvas: 1024, stripPoints: 4096);
            fresh.Enqueue(d);
        }
        DrawList reserved = grown;
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            reserved = fresh.Dequeue();
            HeavyFrame(reserved);
        }));
        Assert.NotSame(grown, reserved);

        Assert.Equal(grown.World.Length, reserved.World.Length);
        for (var i = 0; i < grown.World.Length; i++)
        {
            Assert.Equal(grown.World[i].Layer, reserved.World[i].Layer);
            Assert.Equal(grown.World[i].A, reserved.World[i].A);
        }
        Assert.Equal(grown.Canvas.Length, reserved.Canvas.Length);
        Assert.Equal(grown.StripPoints.Length, reserved.StripPoints.Length);
    }
}
