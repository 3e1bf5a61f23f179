/*
 * Gives tests a gamepad and a desktop window they can script and read back. A ScriptedPad puts
 * itself in GamePad.Buttons when built and hands presses over at each frame's start; a
 * RecordingShell lists the calls made to it.
 */
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Keys;

/// <summary>A gamepad whose buttons a test presses: a press counts in the next frame only.</summary>
public sealed class ScriptedPad : IPadButtons
{
    private readonly HashSet<PadKey> _next = new();
    private readonly HashSet<PadKey> _now = new();

    public ScriptedPad(GameTestHost game)
    {
        GamePad.Buttons = this;
        game.Host.BeforeFrame += () =>
        {
            // A press waits in _next, is seen for one whole frame in _now and is dropped at the
            // next; repeats before a frame count once.
            _now.Clear();
            _now.UnionWith(_next);
            _next.Clear();
        };
    }

    public void Press(PadKey key) => _next.Add(key);

    public bool WasPressed(PadKey key) => _now.Contains(key);
}

/// <summary>A desktop window that only writes down what it is asked.</summary>
public sealed class RecordingShell : IDesktopShell
{
    public readonly List<string> Calls = new();
    public Func<int>? FlushesAtQuit;
    /// <summary>
    /// Stays -1 until Quit runs with FlushesAtQuit set, so it cannot pass for a real count.
    /// </summary>
    public int FlushesSeenAtQuit = -1;

    public void Quit()
    {
        Calls.Add("quit");
        if (FlushesAtQuit != null) FlushesSeenAtQuit = FlushesAtQuit();
    }

    public bool CanFullscreen { get; set; } = true;

    private bool _fullscreen;

    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            _fullscreen = value;
            Calls.Add("fullscreen " + value);
        }
    }

    public (float Fps, float Sim, float Draw)? Figures;

    public bool TryGetFrameFigures(out float fps, out float simMs, out float drawMs)
    {
        (fps, simMs, drawMs) = Figures ?? (0f, 0f, 0f);
        return Figures != null;
    }
}
