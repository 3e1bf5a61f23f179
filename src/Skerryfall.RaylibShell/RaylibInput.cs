using System.Numerics;
using Raylib_cs;
using Skerryfall.Engine.Input;

namespace Skerryfall.RaylibShell;

/// <summary>
/// Polls raylib's input into the engine's <see cref="InputState"/> before each frame: the mouse as finger 0 (in
/// canvas units, through the letterbox), real touch points as further fingers, the keys the game and the shell
/// use, the wheel, gamepad sticks and buttons, and typed characters.
/// <para>The left button's every press and release is taken from the system's own events where they can be had
/// (X11: <see cref="X11RawButtons"/>; Windows: <see cref="WindowsButtonMessages"/>) and queued between frames
/// (<see cref="ButtonPresses"/>), so a click quicker than a frame is still a click; elsewhere (macOS, an X server
/// without XInput 2.1) the button is sampled once a frame as raylib has it.</para>
/// </summary>
public sealed unsafe class RaylibInput : IDisposable
{
    /// <summary>Finger ids of touch points start here (finger 0 is the mouse).</summary>
    public const int FirstTouchId = 1;

    private const float StickDeadZone = 0.15f;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.S, KeyboardKey.S), (Key.W, KeyboardKey.W),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
    ];

    private readonly int[] _touchDown = new int[16];
    private int _touchDownCount;
    private readonly int[] _touchNow = new int[16];
    private readonly ButtonPresses _left = new();
    private readonly List<bool> _raw = new();
    private X11RawButtons? _rawSource;
    private bool _windowsMessages;

    private static readonly (PadButton Pad, GamepadButton Raylib)[] PadMap =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];

    /// <summary>Presses of the left button the game was given.</summary>
    public long LeftPresses { get; private set; }

    /// <summary>Of those, the ones let go again within the same frame (clicks quicker than a frame).</summary>
    public long QuickClicks { get; private set; }

    /// <summary>The line for the log when the window closes.</summary>
    public string Summary => $"input: {LeftPresses} presses of the left button reached the game, {QuickClicks} of them let go within their frame";

    /// <summary>How the left button is read: "raw events (X11 XInput2)" or why it is sampled.</summary>
    public string ButtonSource { get; private set; } = "sampled once a frame";

    /// <summary>
    /// Starts taking the button's events from the system where it can (after the window is open). Returns the
    /// line for the log.
    /// </summary>
    public string StartEvents()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            _rawSource = X11RawButtons.TryOpen(out var reason);
            ButtonSource = _rawSource != null ? "raw events (X11 XInput2)" : "sampled once a frame (" + reason + ")";
        }
        else if (OperatingSystem.IsWindows())
        {
            _windowsMessages = WindowsButtonMessages.TryStart((nint)Raylib.GetWindowHandle(), out var reason);
            ButtonSource = _windowsMessages ? "window messages (Windows)" : "sampled once a frame (" + reason + ")";
        }
        else ButtonSource = "sampled once a frame (no event source on this system)";
        return "input: mouse button " + ButtonSource;
    }

    /// <summary>
    /// Takes the events that came since the last call, right after raylib read the window's events (at the end
    /// of a frame's drawing), so each is paired with where raylib then has the pointer.
    /// </summary>
    public void CollectEvents()
    {
        if (!Events) return;
        _raw.Clear();
        _rawSource?.Drain(_raw);
        // The window's own messages come only for presses over it.
        if (_windowsMessages) WindowsButtonMessages.Drain(_raw);
        if (_raw.Count == 0) return;
        var over = _windowsMessages || Raylib.IsCursorOnScreen();
        foreach (var press in _raw) _left.Event(press, over);
    }

    /// <summary>Reads this frame's input into the state, mapping window points through the view.</summary>
    public void Poll(InputState input, Letterbox view)
    {
        // A key pressed and let go between two frames is down in neither; raylib's queue of presses still has it,
        // so it counts as pressed in this frame.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            foreach (var (key, rl) in KeyMap)
                if ((int)rl == k) { input.SetKey(key, true); break; }
        }
        foreach (var (key, rl) in KeyMap) input.SetKey(key, Raylib.IsKeyDown(rl));
        // The numeric keypad's Enter counts as Enter.
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(Key.Enter, true);

        var mouse = Raylib.GetMousePosition();
        var mouseCanvas = view.WindowToCanvas(mouse);
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.HoverPosition = mouseCanvas;
        if (!Events) input.SetPointer(0, mouseCanvas, mouseDown);
        else
        {
            var (pressed, released) = _left.Feed(mouseDown);
            if (pressed) input.SetPointer(0, mouseCanvas, true);
            if (released) input.SetPointer(0, mouseCanvas, false);
            if (!pressed && !released) input.SetPointer(0, mouseCanvas, _left.Down);
        }
        if (input.TryGetPointer(0, out var finger) && finger.Pressed)
        {
            LeftPresses++;
            if (finger.Released) QuickClicks++;
        }
        input.WheelDelta = Raylib.GetMouseWheelMove();

        PollTouch(input, view, mouse);
        PollGamepad(input);

        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            if (cp < 0x10000) input.AddTyped((char)cp);
            else
            {
                var s = char.ConvertFromUtf32(cp);
                input.AddTyped(s[0]);
                input.AddTyped(s[1]);
            }
        }
    }

    private void PollTouch(InputState input, Letterbox view, Vector2 mouse)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), _touchNow.Length);
        var now = 0;
        for (var i = 0; i < count; i++)
        {
            var pos = Raylib.GetTouchPosition(i);
            // Where the system has no touch, raylib reports the mouse as touch point 0 (also in the frame it is
            // let go): that finger is already pointer 0. A real touch also moves the system cursor to it.
            if (Vector2.DistanceSquared(pos, mouse) < 1f) continue;
            var id = FirstTouchId + Math.Clamp(Raylib.GetTouchPointId(i), 0, 1000);
            _touchNow[now++] = id;
            input.SetPointer(id, view.WindowToCanvas(pos), true);
        }
        // Touch points that went away were lifted.
        for (var k = 0; k < _touchDownCount; k++)
        {
            var id = _touchDown[k];
            var still = false;
            for (var j = 0; j < now; j++) if (_touchNow[j] == id) { still = true; break; }
            if (!still && input.TryGetPointer(id, out var p)) input.SetPointer(id, p.Position, false);
        }
        Array.Copy(_touchNow, _touchDown, now);
        _touchDownCount = now;
    }

    private static void PollGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            if (input.PadConnected)
                foreach (var (pad, _) in PadMap) input.SetPad(pad, false);
            input.PadConnected = false;
            input.LeftStick = Vector2.Zero;
            input.RightStick = Vector2.Zero;
            return;
        }
        input.PadConnected = true;
        foreach (var (pad, rl) in PadMap)
        {
            // A press raylib saw begin in this frame counts even when the button is already up again.
            if (Raylib.IsGamepadButtonPressed(0, rl)) input.SetPad(pad, true);
            input.SetPad(pad, Raylib.IsGamepadButtonDown(0, rl));
        }
        input.LeftStick = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        input.RightStick = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
    }

    /// <summary>A stick reading with y up, a dead zone near the centre, and length at most 1.</summary>
    public static Vector2 Stick(float x, float yDown)
    {
        var v = new Vector2(x, -yDown);
        var len = v.Length();
        if (len < StickDeadZone) return Vector2.Zero;
        var scaled = (Math.Min(len, 1f) - StickDeadZone) / (1f - StickDeadZone);
        return v / len * scaled;
    }

    private bool Events => _rawSource != null || _windowsMessages;

    public void Dispose()
    {
        _rawSource?.Dispose();
        _rawSource = null;
        if (_windowsMessages) WindowsButtonMessages.Stop();
        _windowsMessages = false;
    }
}
