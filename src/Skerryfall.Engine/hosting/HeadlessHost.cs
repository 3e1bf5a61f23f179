using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Time;
using Skerryfall.Engine.Ui;

namespace Skerryfall.Engine.Hosting;

/// <summary>
/// Runs a game with no window: a fixed frame time, nothing drawn, and scripted input (press a named button,
/// hold a joystick, press a key). Tests and the battle simulator drive the real scene builders through it.
/// </summary>
public sealed class HeadlessHost
{
    private readonly List<Key> _keysThisFrame = new();
    private readonly List<PadButton> _padThisFrame = new();
    private readonly List<(int id, Vector2 pos, bool down)> _pointerScript = new();

    public HeadlessHost(GameLoop loop, float frameTime = 1f / 60f)
    {
        Loop = loop;
        FrameTime = frameTime;
        loop.Screen.Width = 1080;
        loop.Screen.Height = 1920;
    }

    public GameLoop Loop { get; }

    public float FrameTime { get; set; }

    public Scene Scene => Loop.Scene ?? throw new InvalidOperationException("no scene is loaded");

    /// <summary>Called before every frame, after scripted input is applied (the simulator's chooser hooks in here).</summary>
    public event Action? BeforeFrame;

    public Scene Load(string sceneName) => Loop.Scenes.LoadNow(sceneName);

    /// <summary>Runs one frame.</summary>
    public void Step() => Step(FrameTime);

    /// <summary>Runs one frame of the given real length.</summary>
    public void Step(float frameTime)
    {
        foreach (var k in _keysThisFrame) Loop.Input.SetKey(k, true);
        foreach (var b in _padThisFrame) Loop.Input.SetPad(b, true);
        foreach (var (id, pos, down) in _pointerScript) Loop.Input.SetPointer(id, pos, down);
        _pointerScript.Clear();
        BeforeFrame?.Invoke();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Loop.RunFrame(frameTime);
        // The counter shows the fixed frame length and the game's work; nothing is drawn.
        Loop.FrameStats.Add(frameTime * 1000.0, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds, 0);
        foreach (var k in _keysThisFrame) Loop.Input.SetKey(k, false);
        _keysThisFrame.Clear();
        foreach (var b in _padThisFrame) Loop.Input.SetPad(b, false);
        _padThisFrame.Clear();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>
    /// Runs the frames that make this many seconds of frame time (game time at time scale 1); part of a frame
    /// counts as a whole one. A float frame length (0.02f is a hair under 0.02) does not add a frame.
    /// </summary>
    public void RunSeconds(double seconds)
    {
        var exact = seconds / FrameTime;
        var nearest = Math.Round(exact);
        var frames = (int)(Math.Abs(exact - nearest) <= 1e-6 * Math.Max(1.0, nearest) ? nearest : Math.Ceiling(exact));
        Step(frames);
    }

    /// <summary>
    /// Runs frames until the game clock reaches a time (within the float residue a timed wait allows), at
    /// most maxFrames. False when it did not get there.
    /// </summary>
    public bool RunUntilGameTime(double time, int maxFrames = 1_000_000)
    {
        for (var i = 0; i < maxFrames && Loop.Clock.Time + GameClock.DueSlack < time; i++) Step();
        return Loop.Clock.Time + GameClock.DueSlack >= time;
    }

    /// <summary>Presses a key for the next frame.</summary>
    public void PressKey(Key key) => _keysThisFrame.Add(key);

    /// <summary>Presses a gamepad button for the next frame.</summary>
    public void PressPad(PadButton button) => _padThisFrame.Add(button);

    /// <summary>Puts finger `id` down or up at a canvas point in the next frame.</summary>
    public void Pointer(int id, Vector2 canvasPoint, bool down)
    {
        _pointerScript.Add((id, canvasPoint, down));
        Loop.Input.HoverPosition = canvasPoint;
    }

    /// <summary>
    /// Taps the active button with this object name as a finger would (down in one frame, up in the next).
    /// Fails when there is no such active button or something else lies on top of it.
    /// </summary>
    public Button Tap(string buttonName)
    {
        var obj = Scene.Find(buttonName) ?? throw new InvalidOperationException($"no active object named {buttonName}");
        var button = obj.GetBehaviour<Button>() ?? throw new InvalidOperationException($"{buttonName} is not a button");
        var at = button.WorldRect.Center;
        var top = Scene.Ui.HitTest(at);
        if (top != button) throw new InvalidOperationException($"{buttonName} is covered by {top?.Owner.Name ?? "nothing"}");
        Pointer(9, at, true);
        Step();
        Pointer(9, at, false);
        Step();
        return button;
    }

    /// <summary>Holds a joystick at (h, v) for the given frames, by a finger dragged from its centre.</summary>
    public void HoldJoystick(string joystickName, float h, float v, int frames)
    {
        var obj = Scene.Find(joystickName) ?? throw new InvalidOperationException($"no active object named {joystickName}");
        var stick = obj.GetBehaviour<Joystick>() ?? throw new InvalidOperationException($"{joystickName} is not a joystick");
        var r = stick.WorldRect;
        var c = stick.Mode == JoystickMode.Fixed && stick.RestCenter.HasValue ? r.Position + stick.RestCenter.Value : r.Center;
        var at = c + new Vector2(h, -v) * stick.Radius;
        Pointer(8, c, true);
        Step();
        for (var i = 0; i < frames; i++)
        {
            Pointer(8, at, true);
            Step();
        }
        Pointer(8, at, false);
        Step();
    }
}
