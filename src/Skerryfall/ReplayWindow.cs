using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game;
using Skerryfall.Game.Replay;
using Skerryfall.Game.Ui;

namespace Skerryfall;

/// <summary>
/// A replay in the window: the battle plays at its recorded pace times the chosen speed (1, 2, 4 or 8), and a bar
/// at the bottom holds a pause button, the speed button, the time, and a seek bar to click or drag. The player's
/// hands reach only this bar (and its keys: Space or Esc pause, ← → ten seconds back or on, ↑ ↓ the speed); the
/// battle sees its recorded input. Going back starts the battle again and runs it, silent and undrawn, to the
/// chosen frame, a slice at a time so the window stays alive; a checkpoint that does not match is shown in red.
/// </summary>
public sealed class ReplayControls
{
    public static readonly int[] Speeds = [1, 2, 4, 8];

    /// <summary>Most recorded frames one window frame plays (8× at 60 frames a second makes 8).</summary>
    public const int MaxFramesPerWindowFrame = 16;

    /// <summary>Real time a window frame may spend seeking before it draws.</summary>
    public const double SeekSliceSeconds = 0.03;

    public const int SeekStepFrames = 600;

    // The bar, in canvas units (1080 × 1920).
    private static readonly Vector2 BarPos = new(0, 1690), BarSize = new(1080, 230);
    private static readonly Vector2 PausePos = new(30, 1712), ButtonSize = new(200, 76);
    private static readonly Vector2 SpeedPos = new(250, 1712);
    private static readonly Vector2 BackPos = new(470, 1712);
    private static readonly Vector2 TimePos = new(470, 1712), TimeSize = new(580, 76);
    private static readonly Vector2 TimeBesideBackPos = new(690, 1712), TimeBesideBackSize = new(360, 76);
    private static readonly Vector2 TrackPos = new(50, 1826), TrackSize = new(980, 14);
    private static readonly Vector2 SeekHitPos = new(30, 1800), SeekHitSize = new(1020, 66);
    private static readonly Vector2 HintPos = new(30, 1872), HintSize = new(1020, 40);

    private static readonly Color BarColor = new(10, 22, 40, 215);
    private static readonly Color ButtonColor = new(40, 78, 130, 235);
    private static readonly Color ButtonDown = new(70, 120, 190, 255);
    private static readonly Color TrackColor = new(90, 100, 120, 255);
    private static readonly Color FillColor = new(120, 190, 255, 255);
    private static readonly Color Faint = new(200, 210, 225, 255);

    private readonly InputState _hands = new();
    private readonly Log _log;
    private MutableAudio? _audio;
    private ReplayPlayer? _player;
    private bool _paused;
    private int _speed;
    private double _owed;
    private long? _seekTarget;
    private bool _dragging;
    private int _pressedOn;
    private float _dragFraction;
    private bool _mismatchLogged;
    private string _timeText = "";
    private int _timeShownFor = -1;
    private string _speedText = "";
    private string _mismatchText = "";

    public ReplayControls(Log log, bool canGoBack)
    {
        _log = log;
        CanGoBack = canGoBack;
        _speedText = SpeedText();
    }

    /// <summary>The bar has a button back to the menu (a replay watched from the menu).</summary>
    public bool CanGoBack { get; }

    /// <summary>The back button was pressed.</summary>
    public bool BackRequested { get; private set; }

    /// <summary>Where the window puts the devices' input while a replay plays.</summary>
    public InputState Hands => _hands;

    public bool Paused => _paused;

    public int Speed => Speeds[_speed];

    /// <summary>Plays this replay, silencing this sound while it seeks.</summary>
    public void Attach(ReplayPlayer player, MutableAudio audio)
    {
        _player = player;
        _audio = audio;
    }

    public void TogglePause() => _paused = !_paused;

    public void Pause() => _paused = true;

    /// <summary>The game's part of one window frame: the controls, then seeking or the frames this frame owes.</summary>
    public void RunFrame(GameLoop loop, float realDelta)
    {
        var player = _player;
        if (player == null) return;
        Controls(player);
        if (_seekTarget is { } target)
        {
            if (_audio != null) _audio.Muted = true;
            var start = Stopwatch.GetTimestamp();
            var there = false;
            while (!there && Stopwatch.GetElapsedTime(start).TotalSeconds < SeekSliceSeconds)
                there = player.SeekTowards(target, 30);
            if (there)
            {
                _seekTarget = null;
                _owed = 0;
                if (_audio != null) _audio.Muted = false;
            }
        }
        else if (!_paused && !player.AtEnd)
        {
            _owed = Math.Min(_owed + realDelta * Speed, 0.25 * Speed);
            var lastDt = 1f / 60f;
            for (var n = 0; n < MaxFramesPerWindowFrame && _owed > lastDt * 0.5 && player.Step(); n++)
            {
                lastDt = Math.Max(player.LastFrameTime, 1e-4f);
                _owed -= player.LastFrameTime;
            }
        }
        if (player.FirstMismatch is { } frame && !_mismatchLogged)
        {
            _mismatchLogged = true;
            _mismatchText = string.Format(CultureInfo.InvariantCulture, GameTexts.Replay.MismatchFormat, frame);
            _log.Warn($"replay: the battle differs from the recording at frame {frame} (the first checkpoint that does not match)");
        }
        if (player.FirstMismatch == null) _mismatchLogged = false;
    }

    private void Controls(ReplayPlayer player)
    {
        var h = _hands;
        if (h.WasKeyPressed(Key.Space)) TogglePause();
        if (h.WasKeyPressed(Key.Up)) SetSpeed(_speed + 1);
        if (h.WasKeyPressed(Key.Down)) SetSpeed(_speed - 1);
        if (h.WasKeyPressed(Key.Right)) SeekTo(CurrentTarget(player) + SeekStepFrames, player);
        if (h.WasKeyPressed(Key.Left)) SeekTo(CurrentTarget(player) - SeekStepFrames, player);
        if (!h.TryGetPointer(0, out var p)) return;
        // A button acts when the finger lifts over it having gone down on it (as the game's buttons do), so the
        // press never carries over into what the button opens.
        if (p.Pressed)
        {
            _pressedOn = Inside(p.Position, PausePos, ButtonSize) ? 1
                : Inside(p.Position, SpeedPos, ButtonSize) ? 2
                : CanGoBack && Inside(p.Position, BackPos, ButtonSize) ? 3
                : 0;
            if (_pressedOn == 0 && Inside(p.Position, SeekHitPos, SeekHitSize)) _dragging = true;
        }
        if (p.Released && _pressedOn != 0)
        {
            var on = _pressedOn;
            _pressedOn = 0;
            if (on == 1 && Inside(p.Position, PausePos, ButtonSize)) TogglePause();
            else if (on == 2 && Inside(p.Position, SpeedPos, ButtonSize)) SetSpeed((_speed + 1) % Speeds.Length);
            else if (on == 3 && Inside(p.Position, BackPos, ButtonSize)) BackRequested = true;
        }
        if (_dragging)
        {
            _dragFraction = Math.Clamp((p.Position.X - TrackPos.X) / TrackSize.X, 0f, 1f);
            if (p.Released)
            {
                _dragging = false;
                SeekTo((long)Math.Round(_dragFraction * player.Data.FrameCount), player);
            }
        }
    }

    private long CurrentTarget(ReplayPlayer player) => _seekTarget ?? player.Frame;

    private void SeekTo(long frame, ReplayPlayer player)
    {
        frame = Math.Clamp(frame, 0, player.Data.FrameCount);
        _seekTarget = frame == player.Frame ? null : frame;
    }

    private void SetSpeed(int index)
    {
        _speed = Math.Clamp(index, 0, Speeds.Length - 1);
        _speedText = SpeedText();
    }

    private string SpeedText() => string.Format(CultureInfo.InvariantCulture, GameTexts.Replay.SpeedFormat, Speed);

    private static bool Inside(Vector2 p, Vector2 pos, Vector2 size) =>
        p.X >= pos.X && p.Y >= pos.Y && p.X <= pos.X + size.X && p.Y <= pos.Y + size.Y;

    /// <summary>The bar on top of the battle.</summary>
    public void Draw(DrawList dl)
    {
        var player = _player;
        if (player == null) return;
        var data = player.Data;
        dl.Rect(BarPos, BarSize, BarColor);
        var pointerDown = _hands.TryGetPointer(0, out var p) && p.Down;
        Button(dl, PausePos, _paused ? GameTexts.Replay.PlayButton : GameTexts.Replay.PauseButton, pointerDown && Inside(p.Position, PausePos, ButtonSize));
        Button(dl, SpeedPos, _speedText, pointerDown && Inside(p.Position, SpeedPos, ButtonSize));

        var shown = (int)(player.Loop.Clock.Time - data.Start.Clock.Time);
        if (shown != _timeShownFor)
        {
            _timeShownFor = shown;
            _timeText = string.Format(CultureInfo.InvariantCulture, GameTexts.Replay.TimeFormat, ReplayMenu.MinutesSeconds(shown), ReplayMenu.MinutesSeconds(data.Seconds));
        }
        if (CanGoBack) Button(dl, BackPos, GameTexts.Replay.BackButton, pointerDown && Inside(p.Position, BackPos, ButtonSize));
        dl.Text(_timeText, CanGoBack ? TimeBesideBackPos : TimePos, CanGoBack ? TimeBesideBackSize : TimeSize, 44, Color.White, TextAlign.Right);

        var total = Math.Max(1, data.FrameCount);
        var fraction = _dragging ? _dragFraction : (float)(CurrentTarget(player) / (double)total);
        dl.Rect(TrackPos, TrackSize, TrackColor, 7);
        dl.Rect(TrackPos, new Vector2(TrackSize.X * Math.Clamp(player.Frame / (float)total, 0f, 1f), TrackSize.Y), FillColor, 7);
        if (player.FirstMismatch is { } bad)
            dl.Rect(new Vector2(TrackPos.X + TrackSize.X * bad / total - 3, TrackPos.Y - 10), new Vector2(6, TrackSize.Y + 20), Color.Red);
        dl.Circle(new Vector2(TrackPos.X + TrackSize.X * fraction, TrackPos.Y + TrackSize.Y / 2), 22, Color.White);
        dl.Text(GameTexts.Replay.KeysHint, HintPos, HintSize, 28, Faint, TextAlign.Left);
        dl.Text(GameTexts.Replay.Title, HintPos, HintSize, 28, Faint, TextAlign.Right);

        string? banner = _seekTarget != null ? GameTexts.Replay.Seeking : player.AtEnd ? GameTexts.Replay.Ended : null;
        if (banner != null)
        {
            dl.Rect(new Vector2(240, 860), new Vector2(600, 120), BarColor, 20);
            dl.Text(banner, new Vector2(240, 860), new Vector2(600, 120), 52, Color.White, TextAlign.Center);
        }
        if (player.FirstMismatch != null)
        {
            dl.Rect(new Vector2(140, 1600), new Vector2(800, 72), new Color(120, 20, 30, 220), 14);
            dl.Text(_mismatchText, new Vector2(140, 1600), new Vector2(800, 72), 38, Color.White, TextAlign.Center);
        }
    }

    private static void Button(DrawList dl, Vector2 pos, string text, bool down)
    {
        dl.Rect(pos, ButtonSize, down ? ButtonDown : ButtonColor, 16);
        dl.Text(text, pos, ButtonSize, 40, Color.White, TextAlign.Center);
    }
}

/// <summary>
/// The desktop's replays: the game the window runs and draws, which is the player's own or, while a replay plays,
/// the replay's. A replay watched from the menu plays in a game of its own (an in-memory settings store, the outside
/// services in a scratch folder); going back resets the statics as at the process's start and opens a fresh menu.
/// </summary>
public sealed class DesktopReplays
{
    private readonly Log _log;
    private readonly Action _restoreStatics;
    private readonly Action<string> _configureServices;
    private readonly Action? _drain;
    private GameLoop? _main;
    private MutableAudio? _audio;
    private ReplayControls? _controls;
    private GameLoop? _replayLoop;
    private ReplayRun.Scratch? _scratch;

    /// <param name="restoreStatics">Sets the statics a run sets after their reset (launch options, the replay folder).</param>
    /// <param name="configureServices">Configures the outside services with their files in the given folder.</param>
    /// <param name="drain">Puts the player's settings on disk before a replay starts.</param>
    public DesktopReplays(Log log, Action restoreStatics, Action<string> configureServices, Action? drain)
    {
        _log = log;
        _restoreStatics = restoreStatics;
        _configureServices = configureServices;
        _drain = drain;
    }

    public bool Playing => _controls != null;

    public ReplayControls? Controls => _controls;

    /// <summary>The player's own game (none for a run that only plays a replay).</summary>
    public void Attach(GameLoop? main, MutableAudio audio)
    {
        _main = main;
        _audio = audio;
    }

    public GameLoop Current => _replayLoop ?? _main ?? throw new InvalidOperationException("no game to run");

    public InputState InputFor(GameLoop loop) => loop == _replayLoop && _controls != null ? _controls.Hands : loop.Input;

    public void RunFrame(GameLoop loop, float dt)
    {
        if (loop == _replayLoop && _controls != null) _controls.RunFrame(loop, dt);
        else loop.RunFrame(dt);
    }

    public void Draw(DrawList dl) => _controls?.Draw(dl);

    /// <summary>Esc: the replay's pause, or the battle's.</summary>
    public void TogglePause()
    {
        if (_controls != null) _controls.TogglePause();
        else DesktopActions.TogglePause();
    }

    /// <summary>Starts playing a replay (built at once: the window's next frame shows its first).</summary>
    public void Start(ReplayData data, bool fromMenu)
    {
        _drain?.Invoke();
        _scratch = new ReplayRun.Scratch();
        var scratch = _scratch.Path;
        var loop = ReplayPlayer.NewLoop(data, new GameLoopOptions { Log = _log, AudioBackend = _audio, CollectAfterLoad = true }, out var memory);
        var player = new ReplayPlayer(data, loop, memory, () => _configureServices(scratch), applyScreen: false);
        _controls = new ReplayControls(_log, canGoBack: fromMenu && _main != null);
        _controls.Attach(player, _audio!);
        _replayLoop = loop;
        RaylibShell.RaylibHost.ApplyScreen(loop);
        player.Restart();
        _log.Info($"replay: {data.FrameCount} frames, {data.Seconds:0.#} s of battle" + (data.CutShort ? " (cut short)" : ""));
    }

    /// <summary>After each frame: a replay the menu asked for starts, the back button goes back to the menu.</summary>
    public bool AfterFrame()
    {
        if (_controls == null && ReplayMenu.WatchRequested is { } path)
        {
            ReplayMenu.WatchRequested = null;
            var data = ReplayRun.Open(path, out var error);
            if (data == null) _log.Warn("replay: " + error);
            else Start(data, fromMenu: true);
        }
        else if (_controls is { BackRequested: true }) BackToMenu();
        return true;
    }

    /// <summary>Leaves the replay: its game gone, the statics as at the start of the run, a fresh menu in the player's game.</summary>
    public void BackToMenu()
    {
        Close();
        if (_main == null) return;
        GameStatics.ResetAll();
        _restoreStatics();
        Game.Platform.PlatformServices.AttachTo(_main);
        RaylibShell.RaylibHost.ApplyScreen(_main);
        // What the player's game last saw of the devices is long gone: it starts again from no input.
        _main.Input.LoadFrom(new InputFrame());
        _main.Scenes.LoadNow(Game.Scenes.SceneNames.Start);
    }

    /// <summary>Ends the replay's game, if one plays.</summary>
    public void Close()
    {
        if (_replayLoop == null) return;
        if (_audio != null) _audio.Muted = false;
        _replayLoop.Scenes.UnloadCurrent();
        _replayLoop = null;
        _controls = null;
        _scratch?.Dispose();
        _scratch = null;
    }
}
