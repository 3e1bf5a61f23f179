using Skerryfall.Engine;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Storage;

namespace Skerryfall.Game.Replay;

/// <summary>
/// Plays a replay in a loop of its own: puts the battle's start back, builds the battle, then runs the recorded
/// frames one by one, each with its recorded length and input (whatever the devices say meanwhile) and the host's
/// recorded actions, and compares each checkpoint's hash with the battle's own. Going back means starting again
/// from the battle's start and running the frames up to the wanted one.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly ReplayCursor _cursor;
    private readonly Action? _beforeRestart;
    private readonly bool _applyScreen;
    private int _checkpointsSeen;

    /// <param name="beforeRestart">Runs after the game's statics are reset and before the start is put back (the
    /// host configures the outside services there, as at the process's start).</param>
    /// <param name="applyScreen">Give the loop the recorded view size (headless; a window keeps its own).</param>
    public ReplayPlayer(ReplayData data, GameLoop loop, ISettingsStore store, Action? beforeRestart = null, bool applyScreen = true)
    {
        Data = data;
        Loop = loop;
        Store = store;
        _beforeRestart = beforeRestart;
        _applyScreen = applyScreen;
        _cursor = new ReplayCursor(data.Frames);
    }

    public ReplayData Data { get; }
    public GameLoop Loop { get; }
    public ISettingsStore Store { get; }

    /// <summary>Frames played since the start.</summary>
    public long Frame => _cursor.Frame;

    public bool AtEnd => _cursor.Frame >= Data.FrameCount;

    /// <summary>The recorded real length of the frame played last.</summary>
    public float LastFrameTime => _cursor.FrameTime;

    /// <summary>Checkpoints compared so far (since the last restart).</summary>
    public int CheckpointsChecked => _checkpointsSeen;

    /// <summary>The first frame whose checkpoint did not match the battle's hash (null: all matched so far).</summary>
    public long? FirstMismatch { get; private set; }

    /// <summary>Why a replay cannot be played here, or null: a replay of another version would play a different battle.</summary>
    public static string? Refusal(ReplayData data)
    {
        if (data.Version != GameVersion.Text)
            return $"the replay was recorded by version {data.Version} of the game; this is version {GameVersion.Text}, which plays battles differently and cannot show it";
        if (data.FrameCount == 0) return "the replay holds no frames";
        return null;
    }

    /// <summary>A loop to play a replay in (its scenes registered), with an in-memory store the battle may write to freely.</summary>
    public static GameLoop NewLoop(ReplayData data, GameLoopOptions options, out MemorySettingsStore store)
    {
        store = new MemorySettingsStore();
        var loop = new GameLoop(new GameLoopOptions
        {
            Settings = store,
            Log = options.Log,
            AudioBackend = options.AudioBackend,
            DeviceClock = options.DeviceClock,
            Seed = data.Start.Random.Seed,
            CollectAfterLoad = options.CollectAfterLoad,
        });
        GameModule.RegisterScenes(loop);
        return loop;
    }

    /// <summary>Back to the battle's start: the scene left, the statics and the start put back, the battle built anew.</summary>
    public void Restart()
    {
        Loop.Scenes.UnloadCurrent();
        GameStatics.ResetAll();
        _beforeRestart?.Invoke();
        // The scenes stay registered with the loop; the services, reset with the statics, attach again.
        Platform.PlatformServices.AttachTo(Loop);
        Data.Start.Apply(Loop, Store, _applyScreen);
        Loop.Scenes.LoadNow(Data.Start.Scene);
        _cursor.Reset();
        _checkpointsSeen = 0;
        FirstMismatch = null;
    }

    /// <summary>Runs the next recorded frame; false when there is none.</summary>
    public bool Step()
    {
        if (!_cursor.Next()) return false;
        Loop.Input.LoadFrom(_cursor.Input);
        var actions = _cursor.Actions;
        if ((actions & HostActions.TogglePause) != 0) DesktopHooks.TogglePause();
        if ((actions & HostActions.FocusLossPause) != 0) DesktopHooks.PauseForFocusLoss();
        Loop.RunFrame(_cursor.FrameTime);
        if (_cursor.CheckpointAfter is { } c)
        {
            _checkpointsSeen++;
            if (FirstMismatch == null && StateHash.Of(Loop) != c.Hash) FirstMismatch = c.Frame;
        }
        return true;
    }

    /// <summary>Runs frames until frame <paramref name="frame"/> (going back starts again), or for at most
    /// <paramref name="maxFrames"/> frames. True once there.</summary>
    public bool SeekTowards(long frame, int maxFrames = int.MaxValue)
    {
        frame = Math.Clamp(frame, 0, Data.FrameCount);
        if (frame < Frame) Restart();
        for (var i = 0; i < maxFrames && Frame < frame; i++)
            if (!Step()) return true;
        return Frame >= frame;
    }

    /// <summary>The recorded game time at a frame's end, from the checkpoints (for the seek bar's labels).</summary>
    public double GameTimeAt(long frame)
    {
        var t = Data.Start.Clock.Time;
        foreach (var c in Data.Checkpoints)
        {
            if (c.Frame > frame) break;
            t = c.GameTime;
        }
        return t - Data.Start.Clock.Time;
    }
}
