using System.Numerics;
using System.Text.Json;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Monkey;

/// <summary>
/// Fast refit purchases for the crash trials (--press-refits): in the main menu, opens the refit screen, then buys
/// in a seeded random order as fast as fingers allow: the list is wheeled to the row, and its button is tapped
/// (down, up), three frames a purchase. Every purchase saves the whole profile, so the settings are written
/// nearly all the time.
/// </summary>
public sealed class RefitPresser : ISyntheticInput
{
    private const int Finger = MonkeyInput.MainFinger;

    private readonly GameRandom _random;
    private int _step;
    private int _row;
    private Vector2 _at;
    private long _presses;

    public RefitPresser(int seed)
    {
        _random = new GameRandom(seed ^ 0x72656674);
    }

    public void Feed(InputState input, Scene? scene, Screens screens)
    {
        if (scene == null || scene.Name != SceneNames.Start) return;
        if (!screens.IsShowing(Screens.Refit))
        {
            // Open the refit screen with the menu's own button.
            if (_step == 0 && ButtonCentre(scene, "hmgzbrt") is { } open)
            {
                _at = open;
                input.SetPointer(Finger, _at, true);
                _step = 1;
            }
            else if (_step == 1)
            {
                input.SetPointer(Finger, _at, false);
                _step = 0;
            }
            return;
        }

        switch (_step)
        {
            case 0:
            case 1:
            {
                // Wheel the list so the chosen row is in view.
                _row = _random.Range(0, StartScene.BuyButtonNames.Length);
                var list = scene.Find("RefitList")?.GetBehaviour<ScrollView>();
                if (list == null) return;
                var want = Math.Clamp(_row * StartScene.RowPitch - list.Rect.Height / 2 + StartScene.RowHeight / 2, 0f, list.MaxScroll);
                input.HoverPosition = list.WorldRect.Center;
                input.WheelDelta = (list.ScrollY - want) / list.WheelStep;
                _step = 2;
                break;
            }
            case 2:
                if (ButtonCentre(scene, StartScene.BuyButtonNames[_row]) is not { } at)
                {
                    _step = 0;
                    return;
                }
                _at = at;
                input.SetPointer(Finger, _at, true);
                _step = 3;
                break;
            default:
                input.SetPointer(Finger, _at, false);
                _presses++;
                _step = 0;
                break;
        }
    }

    /// <summary>The centre of an active button when a finger landing there reaches it.</summary>
    private static Vector2? ButtonCentre(Scene scene, string name)
    {
        var b = scene.Find(name)?.GetBehaviour<Button>();
        if (b == null) return null;
        var c = b.WorldRect.Center;
        return scene.Ui.HitTest(c) == b ? c : null;
    }

    public void Report(Utf8JsonWriter w)
    {
        w.WriteStartObject("input");
        w.WriteNumber("refitPresses", _presses);
        w.WriteEndObject();
    }
}
