using System.Numerics;
using System.Text.Json;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Ui;

namespace Skerryfall.Monkey;

/// <summary>Input made up by a program, put into the frame's input after the host has read its devices.</summary>
public interface ISyntheticInput
{
    /// <summary>Puts this frame's input into the state. <paramref name="screens"/> says what the last frame showed.</summary>
    void Feed(InputState input, Scene? scene, Screens screens);

    /// <summary>Adds what it did to the run's JSON line.</summary>
    void Report(Utf8JsonWriter w);
}

/// <summary>
/// Seeded random input, as a player who presses anything would give it: taps, long presses and drags (mostly on
/// the widgets on screen, some anywhere), a second finger now and then, keys tapped and held, typed text (much more
/// of it while the login window waits for a name), gamepad sticks, the mouse wheel and pauses. Each action starts
/// when the last one ends, after a short gap.
/// </summary>
public sealed class MonkeyInput : ISyntheticInput
{
    /// <summary>Finger ids the monkey uses: apart from the mouse (0), touch points (1 on) and the test host's own (8, 9).</summary>
    public const int MainFinger = 7;
    public const int SecondFinger = 6;

    /// <summary>The canvas and a margin round it (a finger may land just off the picture).</summary>
    private const float Margin = 40f;

    // Keys a player presses in the game (the window's own F11 and F12 are left out: they act on the window).
    private static readonly Key[] TapKeys =
        [Key.Escape, Key.A, Key.D, Key.S, Key.W, Key.Space, Key.Enter, Key.Backspace, Key.Tab, Key.LeftShift, Key.LeftControl, Key.LeftAlt];

    private static readonly Key[] HoldKeys = [Key.Left, Key.Right, Key.Up, Key.Down];

    // Latin, digits, Chinese, and two a player may type that the game's font lacks: an accented letter and a
    // character outside the basic plane (two UTF-16 units).
    private static readonly string[] Characters =
        ["a", "b", "k", "z", "Q", "0", "7", " ", "_", "-", "舰", "长", "海", "礁", "鸥", "风", "\u00E9", "\uD83D\uDE00"];

    private readonly GameRandom _random;
    private readonly List<WidgetTarget> _targets = new();
    private Stroke? _main;
    private Stroke? _second;
    private int _wait;
    private Key _heldKey;
    private int _heldFrames;
    private readonly List<Key> _release = new();
    private Vector2 _left, _right;
    private int _stickFrames;

    // What it did.
    private long _taps, _drags, _holds, _anywhere, _keys, _typed, _gamepad, _wheel, _idle, _secondFingers;

    public MonkeyInput(int seed)
    {
        // Its own numbers, apart from the game's, so the monkey's choices never shift the game's random draws.
        _random = new GameRandom(seed ^ 0x6D6B7930);
    }

    public void Feed(InputState input, Scene? scene, Screens screens)
    {
        foreach (var k in _release) input.SetKey(k, false);
        _release.Clear();
        if (_heldFrames > 0)
        {
            input.SetKey(_heldKey, true);
            if (--_heldFrames == 0) _release.Add(_heldKey);
        }

        if (_stickFrames > 0) _stickFrames--;
        else _left = _right = Vector2.Zero;
        input.LeftStick = _left;
        input.RightStick = _right;

        Advance(input, ref _main);
        Advance(input, ref _second);

        if (_main != null || scene == null) return;
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        Act(input, scene, screens);
        _wait = _random.Range(0, 12);
    }

    private static void Advance(InputState input, ref Stroke? stroke)
    {
        if (stroke == null) return;
        var s = stroke;
        var pos = s.At(s.Frame);
        var down = s.Frame < s.MoveFrames + s.HoldFrames;
        input.SetPointer(s.Finger, pos, down);
        input.HoverPosition = pos;
        s.Frame++;
        if (!down) stroke = null;
    }

    private void Act(InputState input, Scene scene, Screens screens)
    {
        var typing = screens.IsShowing(Screens.Login);
        // Weights out of 100; while the login window is up, typing takes most of the share of keys and pauses.
        var roll = _random.Range(0, 100);
        if (typing && roll >= 60 && roll < 90) { Type(input); return; }
        if (roll < 60) { OnWidget(input, scene, MainFinger, ref _main); return; }
        if (roll < 67) { Anywhere(input); return; }
        if (roll < 76) { PressKey(input); return; }
        if (roll < 79) { Type(input); return; }
        if (roll < 84) { Sticks(); return; }
        if (roll < 87) { Wheel(input); return; }
        if (roll < 90 && _second == null)
        {
            _secondFingers++;
            OnWidget(input, scene, SecondFinger, ref _second);
            return;
        }
        Pause();
    }

    private void OnWidget(InputState input, Scene scene, int finger, ref Stroke? stroke)
    {
        WidgetTargets.Collect(scene, _random, _targets);
        if (_targets.Count == 0)
        {
            Anywhere(input);
            return;
        }
        var t = Pick(_targets);
        var r = t.Widget.WorldRect;
        switch (t.Widget)
        {
            case Slider:
            {
                var to = new Vector2(r.X + _random.Range(-0.1f, 1.1f) * r.Width, t.Point.Y + _random.Range(-20f, 20f));
                stroke = new Stroke(finger, t.Point, to, _random.Range(4, 40), _random.Range(0, 12));
                _drags++;
                break;
            }
            case Joystick j:
            {
                var to = t.Point + _random.InsideUnitCircle() * j.Radius * 1.5f;
                stroke = new Stroke(finger, t.Point, to, _random.Range(2, 20), _random.Range(10, 240));
                _drags++;
                break;
            }
            case ScrollView:
            {
                if (_random.Range(0, 3) == 0)
                {
                    input.HoverPosition = t.Point;
                    input.WheelDelta = _random.Range(-3, 4);
                    _wheel++;
                    return;
                }
                var dy = _random.Range(60f, 900f) * (_random.Range(0, 2) == 0 ? -1f : 1f);
                stroke = new Stroke(finger, t.Point, t.Point + new Vector2(_random.Range(-30f, 30f), dy), _random.Range(4, 30), _random.Range(0, 8));
                _drags++;
                break;
            }
            default:
            {
                // A button or a toggle: mostly a tap, sometimes a long press, sometimes a finger that slides off.
                var kind = _random.Range(0, 20);
                if (kind == 0)
                {
                    var off = t.Point + new Vector2(_random.Range(-1f, 1f), _random.Range(-1f, 1f)) * (r.Width + r.Height);
                    stroke = new Stroke(finger, t.Point, off, _random.Range(3, 15), _random.Range(0, 5));
                    _drags++;
                }
                else if (kind == 1)
                {
                    stroke = new Stroke(finger, t.Point, t.Point, 0, _random.Range(30, 150));
                    _holds++;
                }
                else
                {
                    stroke = new Stroke(finger, t.Point, t.Point, 0, _random.Range(1, 8));
                    _taps++;
                }
                break;
            }
        }
        Advance(input, ref stroke);
    }

    /// <summary>
    /// A target at random; a switch counts four times, so a form of switches and buttons (the login window's two
    /// marks, log in and cancel) is mostly played with before it is sent, and sent in every state.
    /// </summary>
    private WidgetTarget Pick(List<WidgetTarget> targets)
    {
        var total = 0;
        foreach (var t in targets) total += Weight(t.Widget);
        var roll = _random.Range(0, total);
        foreach (var t in targets)
        {
            roll -= Weight(t.Widget);
            if (roll < 0) return t;
        }
        return targets[^1];
    }

    private static int Weight(Widget w) => w is Toggle ? 4 : 1;

    private Vector2 AnyPoint() => new(
        _random.Range(-Margin, ScreenInfo.CanvasWidth + Margin),
        _random.Range(-Margin, ScreenInfo.CanvasHeight + Margin));

    private void Anywhere(InputState input)
    {
        _anywhere++;
        var from = AnyPoint();
        _main = _random.Range(0, 2) == 0
            ? new Stroke(MainFinger, from, from, 0, _random.Range(1, 10))
            : new Stroke(MainFinger, from, AnyPoint(), _random.Range(4, 40), _random.Range(0, 30));
        Advance(input, ref _main);
    }

    private void PressKey(InputState input)
    {
        _keys++;
        if (_heldFrames == 0 && _random.Range(0, 3) == 0)
        {
            _heldKey = HoldKeys[_random.Range(0, HoldKeys.Length)];
            _heldFrames = _random.Range(5, 120);
            input.SetKey(_heldKey, true);
            return;
        }
        var k = TapKeys[_random.Range(0, TapKeys.Length)];
        input.SetKey(k, true);
        _release.Add(k);
    }

    private void Type(InputState input)
    {
        _typed++;
        var n = _random.Range(1, 5);
        for (var i = 0; i < n; i++)
            foreach (var c in Characters[_random.Range(0, Characters.Length)])
                input.AddTyped(c);
        // Now and then the name is corrected or sent.
        var after = _random.Range(0, 6);
        if (after == 0) { input.SetKey(Key.Backspace, true); _release.Add(Key.Backspace); }
        else if (after == 1) { input.SetKey(Key.Enter, true); _release.Add(Key.Enter); }
    }

    private void Sticks()
    {
        _gamepad++;
        _left = _random.Range(0, 3) == 0 ? Vector2.Zero : _random.InsideUnitCircle();
        _right = _random.Range(0, 2) == 0 ? Vector2.Zero : _random.InsideUnitCircle();
        _stickFrames = _random.Range(10, 180);
    }

    private void Wheel(InputState input)
    {
        _wheel++;
        input.HoverPosition = AnyPoint();
        input.WheelDelta = _random.Range(-4, 5);
    }

    private void Pause()
    {
        _idle++;
        // Mostly short; now and then long enough for an advert to play out or a service to answer.
        _wait = _random.Range(0, 10) == 0 ? _random.Range(240, 900) : _random.Range(10, 120);
    }

    public void Report(Utf8JsonWriter w)
    {
        w.WriteStartObject("input");
        w.WriteNumber("taps", _taps);
        w.WriteNumber("longPresses", _holds);
        w.WriteNumber("drags", _drags);
        w.WriteNumber("anywhere", _anywhere);
        w.WriteNumber("secondFinger", _secondFingers);
        w.WriteNumber("keys", _keys);
        w.WriteNumber("typing", _typed);
        w.WriteNumber("gamepad", _gamepad);
        w.WriteNumber("wheel", _wheel);
        w.WriteNumber("pauses", _idle);
        w.WriteEndObject();
    }

    /// <summary>One finger's way: down at From, moved to To over MoveFrames, held there HoldFrames, then lifted.</summary>
    private sealed class Stroke(int finger, Vector2 from, Vector2 to, int moveFrames, int holdFrames)
    {
        public int Finger { get; } = finger;
        public int MoveFrames { get; } = moveFrames;
        public int HoldFrames { get; } = Math.Max(1, holdFrames);
        public int Frame;

        public Vector2 At(int frame) =>
            MoveFrames <= 0 || frame >= MoveFrames ? to : Vector2.Lerp(from, to, frame / (float)MoveFrames);
    }
}
