using System.Globalization;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game.Replay;

/// <summary>
/// Records every battle of a running game into the replays folder: the start (see <see cref="ReplayStart"/>), then
/// each frame's real length, input and host actions as the frame begins, and a checkpoint every
/// <see cref="CheckpointEvery"/> frames. The frames go to the file about every five seconds of frames; leaving the
/// battle or quitting ends the file and gives it its name, and only the newest <see cref="Keep"/> replays are kept.
/// A write that fails is logged once and that battle goes unrecorded; the game goes on. Once warm, a frame's
/// recording allocates nothing.
/// </summary>
public sealed class BattleRecorder
{
    public const string FolderName = "replays";
    public const int Keep = 20;
    public const int CheckpointEvery = 60;
    public const int FramesPerBlock = 300;

    /// <summary>The recorder taking the battle on screen now (the desktop's hooks tell it what they did).</summary>
    private static BattleRecorder? _recording;

    private readonly GameLoop _loop;
    private readonly ReplayFrameEncoder _encoder = new();
    private readonly ByteWriter _scratch = new(1024);
    private ReplayFileWriter? _file;
    private Scene? _scene;
    private string? _finalPath;
    private double _startTime;
    private long _frames;
    private long _framesInBlock;
    private bool _inFrame;
    private HostActions _pending;

    private BattleRecorder(GameLoop loop, string folder)
    {
        _loop = loop;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Where the last battle's replay went (null until one was written).</summary>
    public string? LastWritten { get; private set; }

    /// <summary>Frames of the battle being recorded.</summary>
    public long Frames => _frames;

    /// <summary>Bytes of the file being written (0 when none is).</summary>
    public long BytesWritten => _file?.Length ?? 0;

    public static void ResetStatics() => _recording = null;

    /// <summary>Records the battles of this loop into <paramref name="folder"/>. Replays a crash cut short get their names back first.</summary>
    public static BattleRecorder Attach(GameLoop loop, string folder)
    {
        var r = new BattleRecorder(loop, folder);
        ReplayLibrary.RecoverCutShort(folder, loop.Log);
        loop.Scenes.SceneBuilding += r.OnBuilding;
        loop.Scenes.SceneLoaded += r.OnLoaded;
        loop.FrameStarting += r.OnFrameStarting;
        loop.FrameEnded += r.OnFrameEnded;
        loop.SceneLeaving += r.OnLeaving;
        return r;
    }

    /// <summary>The desktop did something to the battle outside its input; it is recorded with the next frame.</summary>
    public static void NoteHostAction(HostActions action)
    {
        if (_recording is { } r) r._pending |= action;
    }

    private void OnBuilding(string name)
    {
        if (name != SceneNames.Battle) return;
        Begin(ReplayStart.Capture(_loop, name));
    }

    private void OnLoaded(Scene scene)
    {
        if (_file != null && _scene == null && scene.Name == SceneNames.Battle) _scene = scene;
    }

    private void Begin(ReplayStart start)
    {
        Abandon();
        try
        {
            PrivateFiles.CreateDirectory(Folder);
            var stamp = start.Recorded.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var name = "battle-" + stamp;
            for (var n = 2; File.Exists(Path.Combine(Folder, name + ReplayFormat.Extension))
                            || File.Exists(Path.Combine(Folder, name + ReplayFormat.PartExtension)); n++)
                name = "battle-" + stamp + "-" + n.ToString("00", CultureInfo.InvariantCulture);
            _finalPath = Path.Combine(Folder, name + ReplayFormat.Extension);
            _file = new ReplayFileWriter(Path.Combine(Folder, name + ReplayFormat.PartExtension), start.Version);
            _scratch.Clear();
            start.Write(_scratch);
            _file.WriteBlock(ReplayFormat.StartBlock, _scratch.Written);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
            return;
        }
        _encoder.Reset();
        _scene = null;
        _startTime = start.Clock.Time;
        _frames = 0;
        _framesInBlock = 0;
        _pending = HostActions.None;
        _recording = this;
    }

    private void OnFrameStarting(float realDelta)
    {
        if (_file == null || _scene == null || _loop.Scene != _scene) return;
        _encoder.Frame(realDelta, _loop.Input, _pending);
        _pending = HostActions.None;
        _frames++;
        _framesInBlock++;
        _inFrame = true;
    }

    private void OnFrameEnded()
    {
        if (!_inFrame) return;
        _inFrame = false;
        if (_file == null) return;
        if (_frames % CheckpointEvery == 0 && _loop.Scene == _scene)
        {
            var pm = PlayerManager.Instance;
            _encoder.Checkpoint(new Checkpoint(_frames, StateHash.Of(_loop), _loop.Clock.Time, pm?.hangmu ?? 0));
        }
        if (_framesInBlock >= FramesPerBlock) WriteFrames();
    }

    private void WriteFrames()
    {
        if (_file == null || _encoder.Bytes.Length == 0) return;
        try
        {
            _file.WriteBlock(ReplayFormat.FramesBlock, _encoder.Bytes.Written);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
        }
        _encoder.Bytes.Clear();
        _framesInBlock = 0;
    }

    private void OnLeaving(Scene scene)
    {
        if (scene == _scene && _file != null) Finish();
    }

    /// <summary>Ends the battle's replay: the last frames, how it ended, the file's name; then only the newest are kept.</summary>
    private void Finish()
    {
        WriteFrames();
        var file = _file;
        if (file == null) return;
        try
        {
            var pm = PlayerManager.Instance;
            _scratch.Clear();
            ReplayFrameEncoder.WriteSummary(_scratch, new ReplaySummary(_frames, _loop.Clock.Time - _startTime,
                pm?.hangmu ?? 0, pm?.huweijian ?? 0, pm?.diji ?? 0, pm?.wuzinum ?? 0));
            file.WriteBlock(ReplayFormat.EndBlock, _scratch.Written);
            file.Finish(_finalPath!);
            LastWritten = _finalPath;
            _loop.Log.Info($"replay: {_frames} frames written to {Path.GetFileName(_finalPath)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
        }
        finally
        {
            _file = null;
            _scene = null;
            if (_recording == this) _recording = null;
        }
        ReplayLibrary.Prune(Folder, Keep, _loop.Log);
    }

    private void Abandon()
    {
        _file?.Dispose();
        _file = null;
        _scene = null;
        if (_recording == this) _recording = null;
    }

    private void Failed(Exception e)
    {
        _loop.Log.Warn($"replay: this battle is not recorded further ({e.GetType().Name}: {e.Message})");
        Abandon();
    }
}

/// <summary>The replays in the replays folder: listing, keeping the newest, and naming the ones a crash cut short.</summary>
public static class ReplayLibrary
{
    public sealed record Entry(string Path, ReplayData? Data, string Problem)
    {
        public bool Playable => Data != null && Data.Version == Engine.GameVersion.Text && Data.FrameCount > 0;
    }

    /// <summary>The replays, newest first (by the time they were recorded, then by name), at most <paramref name="max"/>.</summary>
    public static List<Entry> List(string folder, int max = BattleRecorder.Keep)
    {
        var list = new List<Entry>();
        foreach (var path in Files(folder).Take(max))
        {
            var data = ReplayData.TryLoad(path, out var problem);
            list.Add(new Entry(path, data, problem));
        }
        return list;
    }

    /// <summary>The finished replay files, newest first.</summary>
    public static IEnumerable<string> Files(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        try
        {
            return Directory.EnumerateFiles(folder, "*" + ReplayFormat.Extension)
                .Where(p => p.EndsWith(ReplayFormat.Extension, StringComparison.Ordinal))
                .Select(p => (Path: p, Time: File.GetLastWriteTimeUtc(p)))
                .OrderByDescending(x => x.Time).ThenByDescending(x => x.Path, StringComparer.Ordinal)
                .Select(x => x.Path).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>Deletes all but the newest <paramref name="keep"/> replays.</summary>
    public static void Prune(string folder, int keep, Log log)
    {
        foreach (var old in Files(folder).Skip(keep))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warn($"replay: {Path.GetFileName(old)} could not be removed ({e.Message})"); }
        }
    }

    /// <summary>
    /// A ".skrp.part" file is a battle a crash cut short (the data folder is this game's alone while it runs): it
    /// gets its replay name and reads up to its last whole block.
    /// </summary>
    public static void RecoverCutShort(string folder, Log log)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var part in Directory.EnumerateFiles(folder, "*" + ReplayFormat.PartExtension).ToList())
            {
                var final = part[..^".part".Length];
                if (File.Exists(final)) continue;
                File.Move(part, final);
                log.Info($"replay: {Path.GetFileName(final)} was cut short and is kept as far as it was written");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"replay: cut-short replays could not be recovered ({e.Message})");
        }
    }
}
