using System.Text;
using System.Text.Json;
using Skerryfall.Engine.Core;
using Skerryfall.RaylibShell;

namespace Skerryfall;

/// <summary>
/// The figures of a window run (<c>--frame-stats</c>), printed as one JSON line when the window closes: real frame
/// length, simulation and drawing times (p50, p95, max in ms), world draw commands drawn and culled per frame, the
/// renderer's texture switches per frame, the frames that dropped game time, the garbage collections (those of play
/// apart from those behind a panel, as the headless line counts them), the bytes allocated per frame and the frames
/// that allocated without making a sprite, and the longest frame (and drawing) that put a sprite into the atlas. The first second
/// is left out (sprites and glyphs are made then).
/// </summary>
public sealed class WindowFrameStats
{
    public const int WarmupFrames = 60;

    private readonly HeadlessRun.FrameTimes _frame = new();
    private readonly HeadlessRun.FrameTimes _sim = new();
    private readonly HeadlessRun.FrameTimes _draw = new();
    private long _seen;
    private long _dropped;
    private long _commands;
    private int _maxCommands;
    private long _culled;
    private long _switches;
    private int _maxSwitches;
    private double _seconds;
    private long _bytes;
    private long _drawBytes;
    private long _allocating;
    private long _drawAllocating;
    private long _newSprites;
    private double _newSpriteFrameMax;
    private double _newSpriteDrawMax;
    private bool _madeSprites;
    private readonly CollectionWatch _collections = new();
    private GameLoop? _loop;

    /// <summary>The loop whose collections the figures count, from its next frame on.</summary>
    public void Watch(GameLoop loop)
    {
        _loop = loop;
        _collections.BeginFrame(loop);
    }

    public long Frames => _frame.Count;

    public long DroppedFrames => _dropped;

    public void Add(FrameReport f)
    {
        if (_loop != null)
        {
            if (_seen >= WarmupFrames) _collections.EndFrame(_loop);
            _collections.BeginFrame(_loop);
        }
        if (++_seen <= WarmupFrames) return;
        _frame.Add(f.FrameMs);
        _sim.Add(f.SimMs);
        _draw.Add(f.DrawMs);
        _seconds += f.FrameMs / 1000.0;
        _commands += f.WorldCommands;
        _maxCommands = Math.Max(_maxCommands, f.WorldCommands);
        _culled += f.CulledCommands;
        _switches += f.Switches;
        _maxSwitches = Math.Max(_maxSwitches, f.Switches);
        if (f.DroppedGameTime) _dropped++;
        _bytes += f.Bytes;
        _drawBytes += f.DrawBytes;
        // A frame's real length is known at the next frame's start, so it comes with the report after its own.
        if (_madeSprites) _newSpriteFrameMax = Math.Max(_newSpriteFrameMax, f.FrameMs);
        _madeSprites = f.NewSprites > 0;
        if (f.NewSprites > 0)
        {
            _newSprites += f.NewSprites;
            _newSpriteDrawMax = Math.Max(_newSpriteDrawMax, f.DrawMs);
            return;
        }
        if (f.Bytes > 0) _allocating++;
        if (f.DrawBytes > 0) _drawAllocating++;
    }

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteNumber("seconds", Math.Round(_seconds, 3));
            w.WriteNumber("fps", _seconds > 0 ? Math.Round(Frames / _seconds, 1) : 0);
            Times(w, "frameMs", _frame);
            Times(w, "simMs", _sim);
            Times(w, "drawMs", _draw);
            w.WriteNumber("worldCommands", Mean(_commands));
            w.WriteNumber("worldCommandsMax", _maxCommands);
            w.WriteNumber("culledCommands", Mean(_culled));
            w.WriteNumber("switches", Mean(_switches));
            w.WriteNumber("switchesMax", _maxSwitches);
            w.WriteNumber("droppedFrames", _dropped);
            w.WriteNumber("gcPauses", _collections.Play.Count);
            w.WriteNumber("gcPauseMaxMs", Math.Round(_collections.Play.Longest.TotalMilliseconds, 3));
            w.WriteNumber("gcStoppedPauses", _collections.Stopped.Count);
            w.WriteNumber("gcStoppedPauseMaxMs", Math.Round(_collections.Stopped.Longest.TotalMilliseconds, 3));
            w.WriteNumber("bytesPerFrame", Mean(_bytes));
            w.WriteNumber("allocatingFrames", _allocating);
            w.WriteNumber("drawBytesPerFrame", Mean(_drawBytes));
            w.WriteNumber("drawAllocatingFrames", _drawAllocating);
            w.WriteNumber("newSprites", _newSprites);
            w.WriteNumber("newSpriteFrameMsMax", Math.Round(_newSpriteFrameMax, 3));
            w.WriteNumber("newSpriteDrawMsMax", Math.Round(_newSpriteDrawMax, 3));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private double Mean(long total) => Frames > 0 ? Math.Round(total / (double)Frames, 1) : 0;

    private static void Times(Utf8JsonWriter w, string name, HeadlessRun.FrameTimes t)
    {
        w.WriteStartObject(name);
        w.WriteNumber("p50", Math.Round(t.Percentile(0.50), 3));
        w.WriteNumber("p95", Math.Round(t.Percentile(0.95), 3));
        w.WriteNumber("max", Math.Round(t.Max, 3));
        w.WriteEndObject();
    }
}
