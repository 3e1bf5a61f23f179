using BenchmarkDotNet.Attributes;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Hosting;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Storage;
using Skerryfall.Game;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Bench;

/// <summary>
/// Building and sorting the world's draw list of a heavy battle frame: the seeded autoplay battle (seed 7, speed 3)
/// at 720 s of game time, recorded through the headless host.
/// <list type="bullet">
/// <item><see cref="InsertionSort"/> and <see cref="CountingSort"/>: the recorded frame as the game used to draw it
/// (each missile trail one line a segment, about 3,100 commands), added to the list one by one, then sorted by the
/// old insertion sort or by the list's own counting sort.</item>
/// <item><see cref="SceneDraw"/>: the frame built by the scene itself as the game draws it now (each trail one
/// strip), then sorted; <see cref="SceneDrawCulled"/>: the same with the camera's view culled, as the window does.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class DrawListBuild
{
    public const double GameSeconds = 720;

    private DrawCommand[] _recorded = [];
    private DrawCommand[] _sorted = [];
    private readonly DrawList _list = new();
    private GameLoop _loop = null!;
    private Camera _camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = HeavyBattle(GameSeconds);
        _camera = _loop.Scene!.MainCamera!;
        _list.Clear();
        _loop.Scene.Draw(_list);
        _recorded = AsTrailLines(_list);
        _sorted = new DrawCommand[_recorded.Length];
        var now = _list.World.Length;
        SceneDrawCulled();
        Console.WriteLine($"// recorded frame at {GameSeconds} s: {_recorded.Length} commands with trails as lines; "
            + $"the scene draws {now} now, {_list.World.Length} after culling ({_list.CulledWorld} culled)");
    }

    /// <summary>The old sort ran on the list's own array; here it runs on a copy (a memory copy, some microseconds).</summary>
    [Benchmark(Baseline = true)]
    public void InsertionSort()
    {
        Replay();
        _list.World.CopyTo(_sorted);
        OldSort(_sorted.AsSpan(0, _list.World.Length));
    }

    [Benchmark]
    public void CountingSort()
    {
        Replay();
        _list.SortWorld();
    }

    [Benchmark]
    public void SceneDraw()
    {
        _list.CullNothing();
        _list.Clear();
        _loop.Scene!.Draw(_list);
        _list.SortWorld();
    }

    [Benchmark]
    public void SceneDrawCulled()
    {
        var (min, max) = _camera.VisibleBounds(4f);
        _list.CullOutside(min, max, _camera.WorldPerCanvasUnit);
        _list.Clear();
        _loop.Scene!.Draw(_list);
        _list.SortWorld();
    }

    /// <summary>Adds the recorded commands to the list through its adders, as the scene's behaviours do.</summary>
    private void Replay()
    {
        _list.CullNothing();
        _list.Clear();
        foreach (ref readonly var c in _recorded.AsSpan()) Add(_list, c);
    }

    public static void Add(DrawList list, in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Sprite: list.WorldSprite(c.Sprite!, c.A, c.B, c.Rotation, c.Color, c.Layer); break;
            case DrawKind.Line: list.WorldLine(c.A, c.B, c.Size, c.Color, c.Layer); break;
            case DrawKind.Circle: list.WorldCircle(c.A, c.Size, c.Color, c.Layer); break;
            case DrawKind.Ring: list.WorldRing(c.A, c.Size, c.Rotation, c.Color, c.Layer); break;
            case DrawKind.Triangle: list.WorldTriangle(c.A, c.B, c.C, c.Color, c.Layer); break;
            case DrawKind.Text when c.Text != null: list.WorldText(c.Text, c.A, c.Size, c.Color, c.Layer); break;
            case DrawKind.Text: list.WorldText(c.TextChars!, c.Count, c.A, c.Size, c.Color, c.Layer); break;
            default: throw new InvalidOperationException("a recorded frame holds no " + c.Kind);
        }
    }

    /// <summary>The draw list's sort as it was: insertion by layer, stable, quadratic in the worst case.</summary>
    public static void OldSort(Span<DrawCommand> a)
    {
        for (var i = 1; i < a.Length; i++)
        {
            var x = a[i];
            var j = i - 1;
            if (a[j].Layer <= x.Layer) continue;
            while (j >= 0 && a[j].Layer > x.Layer) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    /// <summary>The list's world commands with every strip drawn as the lines the missile trails used to be.</summary>
    public static DrawCommand[] AsTrailLines(DrawList list)
    {
        var lines = new List<DrawCommand>();
        foreach (var c in list.World)
        {
            if (c.Kind != DrawKind.Strip)
            {
                lines.Add(c);
                continue;
            }
            var p = list.PointsOf(c);
            for (var i = 1; i < p.Length; i++)
                lines.Add(new DrawCommand
                {
                    Kind = DrawKind.Line, A = p[i - 1].Position, B = p[i].Position, Size = p[i].Width, Color = p[i].Color, Layer = c.Layer,
                });
        }
        return lines.ToArray();
    }

    /// <summary>The seeded autoplay battle at speed 3, run headless to a moment of game time.</summary>
    public static GameLoop HeavyBattle(double seconds)
    {
        GameStatics.ResetAll();
        LaunchOptions.Autostart = true;
        LaunchOptions.Autoplay = true;
        LaunchOptions.Speed = 3f;
        var store = new MemorySettingsStore();
        var loop = new GameLoop(new GameLoopOptions { Seed = 7, Settings = store, Log = Log.Null() });
        GameModule.RegisterScenes(loop);
        HangMuGaiZhuang.LoadProfile(store);
        var host = new HeadlessHost(loop, 1f / 60f);
        host.Load(SceneNames.Battle);
        host.RunUntilGameTime(seconds);
        return loop;
    }
}
