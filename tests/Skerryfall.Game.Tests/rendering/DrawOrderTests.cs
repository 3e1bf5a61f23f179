/*
 * Checks the order, content and memory cost of what a scene hands to the draw list. The sorting
 * tests feed it battle frames, chosen layer sets and random layers, and
 * AssertSortedLikeTheReference compares the outcome, command by command, with a plain insertion
 * sort run on a copy. Culled frames are checked by AssertPartOf as an ordered part of the full
 * frame, which needs both lists sorted beforehand. The remaining tests measure the allocations of
 * a warmed-up frame and examine the strip drawn for a missile trail.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Projectiles;
using Skerryfall.RaylibShell;

namespace Skerryfall.Game.Tests.Rendering;

/// <summary>
/// The world's draw order: commands sorted by layer, keeping the order they were added in within a layer. The
/// sort the game used to draw with, an insertion sort, is kept here as the reference, and the draw list must
/// put real battle frames, recorded through the headless host, in exactly its order.
/// </summary>
public sealed class DrawOrderTests
{
    /// <summary>The draw list's sort as it was: insertion by layer, stable.</summary>
    private static void ReferenceSort(DrawCommand[] a)
    {
        for (var i = 1; i < a.Length; i++)
        {
            var x = a[i];
            var j = i - 1;
            // A command not below its predecessor stays put. Together with the strict comparison
            // in the shift, this keeps equal layers in the order they were added. For [3, -1] the
            // 3 moves one place right and -1 lands at index 0.
            if (a[j].Layer <= x.Layer) continue;
            while (j >= 0 && a[j].Layer > x.Layer) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    /// <summary>
    /// Sprites and texts are compared by reference, so two equal strings held in different objects
    /// count as different. First and Count are included, which suits two commands of one list;
    /// strips from two lists go through SameShape.
    /// </summary>
    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Layer == b.Layer && ReferenceEquals(a.Sprite, b.Sprite) && ReferenceEquals(a.Text, b.Text)
        && ReferenceEquals(a.TextChars, b.TextChars) && a.A == b.A && a.B == b.B && a.C == b.C && a.Rotation == b.Rotation && a.Size == b.Size && a.Color == b.Color
        && a.Align == b.Align && a.First == b.First && a.Count == b.Count;

    private static void AssertSortedLikeTheReference(DrawList list, string when)
    {
        // The copy must be taken before SortWorld, which reorders the list itself; afterwards the
        // order of adding, on which stability is judged, would be lost.
        var expected = list.World.ToArray();
        ReferenceSort(expected);
        list.SortWorld();
        var got = list.World;
        Assert.Equal(expected.Length, got.Length);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Same(expected[i], got[i]), $"{when}: command {i} of {expected.Length} differs ({expected[i].Kind} layer {expected[i].Layer} against {got[i].Kind} layer {got[i].Layer})");
    }

    [Fact]
    public void Recorded_battle_frames_are_drawn_in_the_order_the_insertion_sort_gave()
    {
        // The fixed seed repeats the same battle on each run, and autoplay lets it fight without
        // input.
        var game = new GameTestHost(seed: 7, launch: () =>
        {
            LaunchOptions.Autoplay = true;
            LaunchOptions.Speed = 3f;
        });
        game.EnterBattle();
        var list = new DrawList();
        var culled = new DrawList();
        var biggest = 0;
        var strips = 0;
        // Twelve samples, one each 60 game seconds up to 720, so both early and crowded frames are
        // compared.
        for (var t = 60; t <= 720; t += 60)
        {
            game.Host.RunUntilGameTime(t);
            list.Clear();
            game.Scene.Draw(list);
            biggest = Math.Max(biggest, list.World.Length);
            foreach (var c in list.World) if (c.Kind == DrawKind.Strip) strips++;

            // Culled to the camera's view as the window does it: the same commands in the same order, less
            // those that lie outside.
            var cam = game.Scene.MainCamera!;
            var (min, max) = cam.VisibleBounds(4f);
            culled.Clear();
            // The bounds go in after Clear and before the scene draws, so they are in force while
            // the commands are collected.
            culled.CullOutside(min, max, cam.WorldPerCanvasUnit);
            game.Scene.Draw(culled);
            culled.SortWorld();

            // This call also leaves the list sorted, and the comparison with the culled list on
            // the next line depends on that.
            AssertSortedLikeTheReference(list, $"at {t} s");
            AssertPartOf(list, culled, $"culled at {t} s");
        }
        // Keeps the test from passing on nearly empty frames, where almost any sort would agree
        // with the reference.
        Assert.True(biggest > 1000, $"the heaviest recorded frame had only {biggest} world commands");
        Assert.True(strips > 100, "missile trails are in the recorded frames");
        Assert.Equal(0, game.Loop.ExceptionCount);
    }

    [Fact]
    public void Collecting_culling_sorting_and_laying_out_the_text_of_a_whole_battle_frame_allocates_nothing_once_warm()
    {
        var game = new GameTestHost(seed: 7, launch: () =>
        {
            LaunchOptions.Autoplay = true;
            LaunchOptions.Speed = 3f;
        });
        game.EnterBattle();
        var list = new DrawList();
        var cam = game.Scene.MainCamera!;
        // The window's text work, done on the characters the commands carry: the glyph atlas is asked for them and
        // they are broken into lines with the font's own advances.
        var atlas = new FontAtlas(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "SkerryfallSans.otf")), new Log());
        var layout = new TextLayout(cp => Menu.FontMetrics.Advance(cp));
        var lines = 0;
        // The work being measured, a frame's collecting, culling, sorting and text layout. It is
        // the same function in the warm-up and in the measured loop, so the buffers grown in the
        // first are those used in the second.
        void Collect()
        {
            var (min, max) = cam.VisibleBounds(4f);
            list.Clear();
            list.CullOutside(min, max, cam.WorldPerCanvasUnit);
            game.Scene.Draw(list);
            list.SortWorld();
            foreach (ref readonly var c in list.World)
                if (c.Kind == DrawKind.Text)
                {
                    atlas.WantText(c.TextSpan);
                    // World text is given no width limit, so only breaks in the text itself can
                    // start a new line.
                    lines += layout.Break(c.TextSpan, float.PositiveInfinity);
                }
            foreach (ref readonly var c in list.Canvas)
                if (c.Kind == DrawKind.Text)
                {
                    atlas.WantText(c.TextSpan);
                    // The advances handed to the layout take no font size, so the limit is divided
                    // by the text's size first: 200 at size 20 becomes 10. Where there is no
                    // positive limit, the text is not wrapped.
                    lines += layout.Break(c.TextSpan, c.B.X > 0 ? c.B.X / c.Size : float.PositiveInfinity);
                }
        }
        // Warm: the lists grow to a busy frame drawn whole (more than any view of it holds), and every sprite is made.
        game.Host.RunUntilGameTime(720);
        list.CullNothing();
        game.Scene.Draw(list);
        list.SortWorld();
        // Sixty frames through Collect itself also warm the culled path, the glyph atlas and the
        // line breaking, which the single whole draw above does not touch.
        for (var i = 0; i < 60; i++)
        {
            game.Step();
            Collect();
        }

        long bytes = 0;
        var strips = 0;
        var fromBuffers = 0;
        var changed = 0;
        var hpText = game.Scene.Find("HPtext")!.GetBehaviour<Label>()!;
        var lastHp = hpText.Text;
        ulong lastHud = 0;
        for (var i = 0; i < 300; i++)
        {
            game.Step();
            // The counter is read right before and after Collect, so what the game's own step
            // allocates is left out. It counts this thread only, so work on other threads does not
            // disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Collect();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;

            foreach (var c in list.World) if (c.Kind == DrawKind.Strip) strips++;
            // What the HUD shows this frame, in one number: it must change as the battle goes on.
            ulong hud = 14695981039346656037;
            foreach (var c in list.Canvas)
            {
                if (c.Kind != DrawKind.Text) continue;
                // A command with TextChars set draws its text from a character buffer instead of a
                // string; the test demands that some HUD text takes this way.
                if (c.TextChars != null) fromBuffers++;
                // Each character is mixed in by an xor and then a multiplication, so order matters
                // as well: "12" and "21" give different numbers.
                foreach (var ch in c.TextSpan) hud = (hud ^ ch) * 1099511628211;
            }
            // The first frame has no earlier number to compare with and is not counted as a
            // change.
            if (i > 0 && hud != lastHud) changed++;
            lastHud = hud;
        }
        Assert.True(strips > 0, "missile trails were drawn");
        Assert.True(lines > 0, "text was laid out");
        Assert.True(changed >= 10, $"the HUD's text changed in only {changed} of 300 frames");
        Assert.True(fromBuffers > 0, "no HUD number was drawn from its characters");
        Assert.NotEqual(lastHp, hpText.Text);
        // The sum over all 300 frames must be exactly zero, so a single small allocation in one
        // frame is enough to fail. The checks above it show that the frames really had trails and
        // changing text to handle.
        Assert.Equal(0, bytes);
    }

    /// <summary>The kept commands are the full sorted list's, in its order, with only the culled ones missing.</summary>
    private static void AssertPartOf(DrawList full, DrawList part, string when)
    {
        // Walks the full list once and moves on in the kept list only on a match. With A B C D in
        // full and A C kept, k becomes 1 at A, stays at B and becomes 2 at C, which is all of
        // them. The count check then needs two commands reported as culled, 4 = 2 + 2.
        var all = full.World;
        var kept = part.World;
        var k = 0;
        for (var i = 0; i < all.Length && k < kept.Length; i++)
            if (SameShape(full, all[i], part, kept[k])) k++;
        Assert.True(k == kept.Length, $"{when}: only {k} of {kept.Length} kept commands follow the full list's order");
        Assert.Equal(all.Length, kept.Length + part.CulledWorld);
        Assert.True(part.CulledWorld > 0, $"{when}: nothing was culled");
    }

    private static bool SameShape(DrawList la, in DrawCommand a, DrawList lb, in DrawCommand b)
    {
        // First can differ between the two lists for the same strip once an earlier strip has been
        // culled, so a plain Same would reject strips that look alike.
        if (a.Kind != DrawKind.Strip || b.Kind != DrawKind.Strip)
            return Same(a, b);
        // Strips keep their points in their own list; compare the points.
        return a.Layer == b.Layer && la.PointsOf(a).SequenceEqual(lb.PointsOf(b));
    }

    /// <summary>
    /// The cases lie at the edges of sorting: empty and single lists, ties, reversed order, and
    /// extremes whose difference, 4294967295, does not fit an int. The last two sets differ only in
    /// their top layer, 4095 against 4096 above a lowest of 0.
    /// </summary>
    public static TheoryData<string, int[]> Layers => new()
    {
        { "nothing", [] },
        { "one", [5] },
        { "two out of order", [3, -1] },
        { "already in order", [-90, -90, 0, 0, 10, 20, 20, 40] },
        { "reversed", [40, 31, 30, 25, 24, 20, 15, 10, 9, 8, -90] },
        { "one layer", [7, 7, 7, 7, 7] },
        { "spread wider than a count", [int.MaxValue, 0, int.MinValue, -90, int.MaxValue, 100_000, -100_000, 0, int.MinValue] },
        { "just inside a count's spread", [4095, 0, 4095, 1, 0, 2048] },
        { "just outside it", [4096, 0, 4096, 1, 0, 2048] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Any_spread_of_layers_sorts_like_the_reference(string what, int[] layers)
    {
        var list = new DrawList();
        // The growing i + 1 marks each circle, so two commands on one layer can be told apart.
        // Five circles on layer 7 must come out as 1, 2, 3, 4, 5, and an unstable sort is caught.
        for (var i = 0; i < layers.Length; i++) list.WorldCircle(Vector2.Zero, i + 1, Color.White, layers[i]);
        AssertSortedLikeTheReference(list, what);
    }

    [Fact]
    public void Random_lists_of_every_size_sort_like_the_reference_and_a_list_is_reused_as_it_grows()
    {
        var rnd = new GameRandom(3);
        var list = new DrawList();
        // The closing 40 follows 5,000, so anything left over in a buffer grown for the larger
        // list would show up in the short one.
        foreach (var n in new[] { 17, 300, 2_000, 5_000, 40 })
        {
            // A spread of 3 puts thousands of commands on a handful of layers and tests ties; a
            // spread of 1,000,000 makes the layers sparse.
            foreach (var spread in new[] { 3, 200, 1_000_000 })
            {
                list.Clear();
                for (var i = 0; i < n; i++) list.WorldCircle(Vector2.Zero, i + 1, Color.White, rnd.Range(-spread, spread));
                AssertSortedLikeTheReference(list, $"{n} commands over {2 * spread} layers");
            }
        }
    }

    [Fact]
    public void A_missile_trail_is_one_strip_from_the_missile_back_thinning_and_fading()
    {
        var game = new GameTestHost();
        game.Enter(Scenes.SceneNames.Start);
        var obj = game.Scene.CreateObject("Missile");
        var trail = obj.AddBehaviour<MissileTrail>();
        // The missile moves right by 0.5 in each step and ends at x = 6.5, so along the trail a
        // smaller x means an older point.
        for (var i = 0; i < 14; i++)
        {
            obj.Transform.Position2 = new Vector2(i * 0.5f, MathF.Sin(i) * 0.3f);
            game.Step();
        }

        var list = new DrawList();
        game.Scene.Draw(list);
        var strip = Assert.Single(list.World.ToArray(), c => c.Kind == DrawKind.Strip);
        Assert.Equal(trail.Layer, strip.Layer);
        var p = list.PointsOf(strip).ToArray();
        // The extra point is the missile's own present position, which comes first; the trail's
        // stored points follow it.
        Assert.Equal(MissileTrail.Points + 1, p.Length);
        Assert.Equal(obj.Transform.Position2, p[0].Position);
        Assert.Equal(trail.Width, p[1].Width, 4);
        // Starts at 2 because each point is compared with the one before it, and point 1 is where
        // the full width was just checked.
        for (var k = 2; k < p.Length; k++)
        {
            Assert.True(p[k].Width < p[k - 1].Width, "it thins towards the oldest point");
            Assert.True(p[k].Color.A < p[k - 1].Color.A, "it fades towards the oldest point");
            Assert.True(p[k].Position.X < p[k - 1].Position.X, "newest first");
        }
    }
}
