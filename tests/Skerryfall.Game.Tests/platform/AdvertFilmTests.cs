/*
 * Plays the house advert from a battle's reward offer and inspects the draw commands of each frame
 * until the film finishes. The test counts the frames in which the carrier's rectangle reaches
 * below the stage, and AssertCarrierClipped replays the clip commands to see which clip is in
 * force when the carrier sprite is drawn. Both parts are needed: without frames below the stage,
 * the clip check would prove little.
 */
using System.Numerics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Progression;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests.Platform;

/// <summary>The house advert's film stays on its stage while the carrier sails in from below it.</summary>
public class AdvertFilmTests
{
    /// <summary>
    /// Y grows downwards, so the stage covers x from 0 to 1080 and y from 150 to 1480.
    /// </summary>
    private static readonly Vector2 StageTopLeft = new(0f, 150f);
    private static readonly Vector2 StageSize = new(1080f, 1330f);

    [Fact]
    public void The_carrier_is_drawn_only_inside_the_stage_clip_all_through_the_film()
    {
        using var g = new PlatformGame();
        g.EnterGate();
        g.Game.EnterBattle();
        g.Tap("StartButton");
        g.WaitForAdvert(() => ZhanDouUPLv.Instance?.rewardAd);
        ZhanDouUPLv.Instance!.ShowRewardUI();
        g.Step();
        g.Tap("quanbuhuoqubrt");
        Assert.True(g.Shown(AdvertOverlay.RootName));

        var carrier = g.Scene.FindIncludingInactive(AdvertOverlay.CarrierName)!.GetBehaviour<Image>()!;
        var stageBottom = StageTopLeft.Y + StageSize.Y;
        var framesBelow = 0;
        var draw = new DrawList();
        // The limit of 600 frames, about ten seconds of film, stops a film that never ends from
        // hanging the test; the Finished check after the loop then fails.
        for (var frame = 0; frame < 600 && !g.Overlay.Finished; frame++)
        {
            // Measured before the step, so the rectangle and the drawing below belong to the same
            // frame.
            if (carrier.WorldRect.Y + carrier.WorldRect.Height > stageBottom) framesBelow++;
            draw.Clear();
            g.Scene.Draw(draw);
            AssertCarrierClipped(draw.Canvas);
            g.Step();
        }
        Assert.True(g.Overlay.Finished);
        // The carrier does start below the stage, so the clip is what keeps it off the bands.
        Assert.True(framesBelow > 5, $"the carrier reached past the stage in only {framesBelow} frames");
    }

    /// <summary>
    /// Walks the commands in drawing order and keeps the open clips on a stack, so the top one is
    /// the innermost clip at that point. In a clip command A is the top left corner and B the size.
    /// </summary>
    private static void AssertCarrierClipped(ReadOnlySpan<DrawCommand> commands)
    {
        var clips = new Stack<(Vector2 A, Vector2 B)>();
        var drawn = false;
        foreach (var c in commands)
        {
            if (c.Kind == DrawKind.PushClip) clips.Push((c.A, c.B));
            else if (c.Kind == DrawKind.PopClip) clips.Pop();
            else if (c.Kind == DrawKind.Sprite && ReferenceEquals(c.Sprite, AdvertArt.Carrier))
            {
                drawn = true;
                Assert.True(clips.Count > 0, "the carrier is drawn with no clip");
                var (a, b) = clips.Peek();
                // The clip may be smaller than the stage but may not pass its edges by more than
                // 0.01, which allows for float rounding. A clip starting at y 150 with height 1330
                // ends at 1480 and passes; height 1331 fails.
                Assert.True(a.X >= StageTopLeft.X - 0.01f && a.Y >= StageTopLeft.Y - 0.01f
                    && a.X + b.X <= StageTopLeft.X + StageSize.X + 0.01f && a.Y + b.Y <= StageTopLeft.Y + StageSize.Y + 0.01f,
                    $"the carrier's clip {a} {b} reaches past the stage");
            }
        }
        // Without this, a frame that never drew the carrier would pass with nothing checked.
        Assert.True(drawn, "the carrier is not drawn");
    }
}
