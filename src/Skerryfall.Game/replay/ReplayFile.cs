using System.IO.Compression;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Storage;

namespace Skerryfall.Game.Replay;

/// <summary>What a host did to the battle between two frames, outside its input (recorded with the next frame).</summary>
[Flags]
public enum HostActions : byte
{
    None = 0,
    /// <summary>Esc: pause a running battle or resume a paused one.</summary>
    TogglePause = 1,
    /// <summary>The window lost the focus and paused a running battle.</summary>
    FocusLossPause = 2,
}

/// <summary>The state of the battle after a frame: its hash, the game time and the carriers sunk so far.</summary>
public readonly record struct Checkpoint(long Frame, ulong Hash, double GameTime, int Hangmu);

/// <summary>How a battle ended, written when it ends (a file cut short by a crash has none).</summary>
public sealed record ReplaySummary(long Frames, double Seconds, int Hangmu, int Huweijian, int Diji, int Wuzinum);

/// <summary>
/// A replay file. It opens with "SKRP", a format number and the game version that wrote it, uncompressed (so a
/// replay of another version is told apart before anything else is read); then one deflate stream of blocks, each
/// a kind byte, its length, its bytes and a checksum: the battle's start, then the frames (written and flushed a few
/// seconds at a time while the battle goes on), then its end. A file cut short, by a crash or a full disk, reads up
/// to its last whole block.
/// </summary>
public static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "SKRP"u8;
    public const byte FormatNumber = 1;
    public const string Extension = ".skrp";
    public const string PartExtension = ".skrp.part";

    public const byte StartBlock = 1, FramesBlock = 2, EndBlock = 3;

    // A frame's record: one byte of flags, then what they say follows.
    public const byte InputChanged = 1, FrameTimeChanged = 2, HasHostActions = 4;

    /// <summary>A record that is not a frame but the checkpoint after the frame before it.</summary>
    public const byte CheckpointRecord = 0x40;

    /// <summary>Largest replay file read (a battle of hours stays far below).</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>Largest replay once unpacked.</summary>
    public const int MaxDataBytes = 256 * 1024 * 1024;

    public static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        var h = 2166136261u;
        foreach (var b in bytes) h = (h ^ b) * 16777619u;
        return h;
    }
}

/// <summary>
/// Writes a replay file as the battle goes on: the file is "NAME.skrp.part" until <see cref="Finish"/> moves it to
/// its name; every block is compressed, flushed and handed to the system at once, so what was written survives the
/// game's crash.
/// </summary>
public sealed class ReplayFileWriter : IDisposable
{
    private readonly Stream _file;
    private readonly DeflateStream _deflate;
    private readonly byte[] _head = new byte[16];
    private bool _closed;

    public ReplayFileWriter(string partPath, string version)
        : this(PrivateFiles.Open(partPath, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 4096), version, partPath) { }

    /// <summary>Writes into a stream of the caller's (it is closed with the writer).</summary>
    public ReplayFileWriter(Stream stream, string version, string partPath = "")
    {
        PartPath = partPath;
        _file = stream;
        try
        {
            var w = new ByteWriter(64);
            w.Bytes(ReplayFormat.Magic);
            w.Byte(ReplayFormat.FormatNumber);
            w.String(version);
            _file.Write(w.Written);
            _deflate = new DeflateStream(_file, CompressionLevel.Optimal, leaveOpen: true);
        }
        catch
        {
            _file.Dispose();
            throw;
        }
    }

    public string PartPath { get; }

    /// <summary>Bytes in the file so far.</summary>
    public long Length => _file.Length;

    /// <summary>Writes one block and flushes it through to the system.</summary>
    public void WriteBlock(byte kind, ReadOnlySpan<byte> payload)
    {
        var n = 0;
        _head[n++] = kind;
        var len = (uint)payload.Length;
        while (len >= 0x80) { _head[n++] = (byte)(len | 0x80); len >>= 7; }
        _head[n++] = (byte)len;
        _deflate.Write(_head, 0, n);
        _deflate.Write(payload);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(_head, ReplayFormat.Checksum(payload));
        _deflate.Write(_head, 0, 4);
        _deflate.Flush();
        _file.Flush();
    }

    /// <summary>Ends the stream, puts the file on the disk and gives it its name.</summary>
    public void Finish(string finalPath)
    {
        Close(toDisk: true);
        File.Move(PartPath, finalPath, overwrite: false);
    }

    private void Close(bool toDisk)
    {
        if (_closed) return;
        _closed = true;
        try
        {
            _deflate.Dispose();
            if (toDisk && _file is FileStream fs) fs.Flush(flushToDisk: true);
            else _file.Flush();
        }
        finally { _file.Dispose(); }
    }

    /// <summary>Closes the file where it is (what was written stays readable).</summary>
    public void Dispose()
    {
        try { Close(toDisk: false); }
        catch (IOException) { }
    }
}

/// <summary>A replay read from its file.</summary>
public sealed class ReplayData
{
    public required string Version { get; init; }
    public required ReplayStart Start { get; init; }

    /// <summary>Every frame record and checkpoint, unpacked, in order.</summary>
    public required byte[] Frames { get; init; }

    public required int FrameCount { get; init; }
    public required IReadOnlyList<Checkpoint> Checkpoints { get; init; }
    public ReplaySummary? End { get; init; }

    /// <summary>The file ended before the battle did (a crash): it plays up to its last whole block.</summary>
    public bool CutShort => End == null;

    /// <summary>Game seconds the battle lasted: its end's figure, or the last checkpoint's of a file cut short.</summary>
    public double Seconds => End?.Seconds ?? (Checkpoints.Count > 0 ? Checkpoints[^1].GameTime - Start.Clock.Time : 0);

    public int Hangmu => End?.Hangmu ?? (Checkpoints.Count > 0 ? Checkpoints[^1].Hangmu : 0);

    /// <summary>Reads a replay file (a regular file, at most <see cref="ReplayFormat.MaxFileBytes"/>).</summary>
    public static ReplayData? TryLoad(string path, out string problem)
    {
        var outcome = RegularFile.TryReadAll(path, out var bytes, out problem, ReplayFormat.MaxFileBytes);
        if (outcome == RegularFile.Outcome.Missing) problem = "no such file";
        if (outcome != RegularFile.Outcome.Read) return null;
        return TryParse(bytes, out problem);
    }

    /// <summary>Only the version that wrote a replay (the file's first bytes); null when it is not a replay.</summary>
    public static string? VersionOf(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var r = new ByteReader(bytes);
            if (!r.Bytes(4).SequenceEqual(ReplayFormat.Magic)) return null;
            if (r.Byte() != ReplayFormat.FormatNumber) return null;
            return r.String(256);
        }
        catch (InvalidDataException) { return null; }
    }

    public static ReplayData? TryParse(byte[] bytes, out string problem)
    {
        var r = new ByteReader(bytes);
        string version;
        try
        {
            if (bytes.Length < 5 || !r.Bytes(4).SequenceEqual(ReplayFormat.Magic)) { problem = "not a replay file"; return null; }
            var format = r.Byte();
            if (format != ReplayFormat.FormatNumber) { problem = $"a replay of an unknown format ({format})"; return null; }
            version = r.String(256);
        }
        catch (InvalidDataException) { problem = "not a replay file"; return null; }

        var data = Unpack(bytes.AsSpan(r.Position).ToArray());
        ReplayStart? start = null;
        var frames = new ByteWriter(Math.Max(256, data.Length));
        ReplaySummary? end = null;
        var pos = 0;
        try
        {
            while (pos < data.Length)
            {
                var br = new ByteReader(data.AsSpan(pos));
                byte kind;
                ReadOnlySpan<byte> payload;
                try
                {
                    kind = br.Byte();
                    var len = br.Count(ReplayFormat.MaxDataBytes);
                    payload = br.Bytes(len);
                    if (br.UInt32() != ReplayFormat.Checksum(payload)) break; // a block cut or spoiled: the file ends here
                }
                catch (InvalidDataException) { break; }
                pos += br.Position;
                var pr = new ByteReader(payload);
                switch (kind)
                {
                    case ReplayFormat.StartBlock when start == null:
                        start = ReplayStart.Read(ref pr, version);
                        break;
                    case ReplayFormat.FramesBlock when start != null:
                        frames.Bytes(payload);
                        break;
                    case ReplayFormat.EndBlock when start != null:
                        end = new ReplaySummary(pr.Int64(), pr.Double(), (int)pr.VarInt(), (int)pr.VarInt(), (int)pr.VarInt(), (int)pr.VarInt());
                        break;
                }
                if (end != null) break;
            }
        }
        catch (Exception e) when (e is InvalidDataException or OverflowException)
        {
            problem = "the replay's start cannot be read: " + e.Message;
            return null;
        }
        if (start == null) { problem = "the replay holds no battle"; return null; }

        var frameBytes = frames.Written.ToArray();
        var checkpoints = new List<Checkpoint>();
        int count;
        try { count = ReplayCursor.Scan(frameBytes, checkpoints); }
        catch (Exception e) when (e is InvalidDataException or OverflowException)
        {
            problem = "the replay's frames cannot be read: " + e.Message;
            return null;
        }
        problem = "";
        return new ReplayData { Version = version, Start = start, Frames = frameBytes, FrameCount = count, Checkpoints = checkpoints, End = end };
    }

    /// <summary>Everything the deflate stream gives before it ends or breaks off.</summary>
    private static byte[] Unpack(byte[] packed)
    {
        var output = new MemoryStream();
        using var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        var buffer = new byte[16384];
        try
        {
            int n;
            while ((n = inflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                output.Write(buffer, 0, n);
                if (output.Length > ReplayFormat.MaxDataBytes) break;
            }
        }
        catch (InvalidDataException) { } // cut short: what came before is whole blocks or a piece the block reader drops
        return output.ToArray();
    }
}

/// <summary>Goes through a replay's frames in order, one at a time (allocation free).</summary>
public sealed class ReplayCursor
{
    private readonly byte[] _frames;
    private int _pos;
    private float _dt;

    public ReplayCursor(byte[] frames) { _frames = frames; }

    /// <summary>The input of the frame just read (and of the frames before, where it did not change).</summary>
    public InputFrame Input { get; } = new();

    public float FrameTime => _dt;

    public HostActions Actions { get; private set; }

    /// <summary>Frames read so far.</summary>
    public long Frame { get; private set; }

    /// <summary>Where the record of the frame just read begins in the replay's frame bytes.</summary>
    public int RecordStart { get; private set; }

    /// <summary>The checkpoint after the frame just read, when there is one.</summary>
    public Checkpoint? CheckpointAfter { get; private set; }

    public void Reset()
    {
        _pos = 0;
        _dt = 0;
        Frame = 0;
        Actions = HostActions.None;
        CheckpointAfter = null;
        Input.CopyFrom(new InputFrame());
    }

    /// <summary>Reads the next frame; false at the end.</summary>
    public bool Next()
    {
        CheckpointAfter = null;
        if (_pos >= _frames.Length) return false;
        RecordStart = _pos;
        var r = new ByteReader(_frames) { Position = _pos };
        var tag = r.Byte();
        if (tag == ReplayFormat.CheckpointRecord) throw new InvalidDataException("a checkpoint before any frame");
        ReadFrame(ref r, tag, Input, ref _dt, out var actions);
        Actions = actions;
        Frame++;
        if (!r.AtEnd && _frames[r.Position] == ReplayFormat.CheckpointRecord)
        {
            r.Byte();
            CheckpointAfter = ReadCheckpoint(ref r);
        }
        _pos = r.Position;
        return true;
    }

    private static void ReadFrame(ref ByteReader r, byte tag, InputFrame input, ref float dt, out HostActions actions)
    {
        if ((tag & ~(ReplayFormat.InputChanged | ReplayFormat.FrameTimeChanged | ReplayFormat.HasHostActions)) != 0)
            throw new InvalidDataException($"a frame record of unknown kind {tag}");
        if ((tag & ReplayFormat.InputChanged) != 0) InputFrameCodec.Read(ref r, input);
        if ((tag & ReplayFormat.FrameTimeChanged) != 0) dt = r.SingleXor(dt);
        actions = (tag & ReplayFormat.HasHostActions) != 0 ? (HostActions)r.Byte() : HostActions.None;
    }

    private static Checkpoint ReadCheckpoint(ref ByteReader r) =>
        new((long)r.VarUInt(), r.UInt64(), r.Double(), (int)r.VarInt());

    /// <summary>Reads every record once: the frame count and the checkpoints. Throws on a record that does not read.</summary>
    internal static int Scan(byte[] frames, List<Checkpoint> checkpoints)
    {
        var r = new ByteReader(frames);
        var input = new InputFrame();
        float dt = 0;
        var count = 0;
        while (!r.AtEnd)
        {
            var tag = r.Byte();
            if (tag == ReplayFormat.CheckpointRecord)
            {
                var c = ReadCheckpoint(ref r);
                if (c.Frame != count) throw new InvalidDataException($"a checkpoint of frame {c.Frame} after frame {count}");
                checkpoints.Add(c);
                continue;
            }
            ReadFrame(ref r, tag, input, ref dt, out _);
            count++;
        }
        return count;
    }
}

/// <summary>Writes frame records and checkpoints into a block's bytes.</summary>
public sealed class ReplayFrameEncoder
{
    private InputFrame _before = new();
    private InputFrame _now = new();
    private float _dt;

    public ByteWriter Bytes { get; } = new(4096);

    public void Reset()
    {
        _before.CopyFrom(new InputFrame());
        _dt = 0;
        Bytes.Clear();
    }

    /// <summary>One frame: its real length, the input it sees and what the host did before it.</summary>
    public void Frame(float dt, InputState input, HostActions actions)
    {
        input.CaptureInto(_now);
        Frame(dt, _now, actions);
    }

    public void Frame(float dt, InputFrame now, HostActions actions)
    {
        byte tag = 0;
        var inputChanged = !now.SameAs(_before);
        if (inputChanged) tag |= ReplayFormat.InputChanged;
        if (BitConverter.SingleToUInt32Bits(dt) != BitConverter.SingleToUInt32Bits(_dt)) tag |= ReplayFormat.FrameTimeChanged;
        if (actions != HostActions.None) tag |= ReplayFormat.HasHostActions;
        Bytes.Byte(tag);
        if (inputChanged) InputFrameCodec.Write(Bytes, now, _before);
        if ((tag & ReplayFormat.FrameTimeChanged) != 0) Bytes.SingleXor(dt, _dt);
        if (actions != HostActions.None) Bytes.Byte((byte)actions);
        _dt = dt;
        if (ReferenceEquals(now, _now)) (_before, _now) = (_now, _before);
        else _before.CopyFrom(now);
    }

    public void Checkpoint(in Checkpoint c)
    {
        Bytes.Byte(ReplayFormat.CheckpointRecord);
        Bytes.VarUInt((ulong)c.Frame);
        Bytes.UInt64(c.Hash);
        Bytes.Double(c.GameTime);
        Bytes.VarInt(c.Hangmu);
    }

    internal static void WriteSummary(ByteWriter w, ReplaySummary s)
    {
        w.Int64(s.Frames);
        w.Double(s.Seconds);
        w.VarInt(s.Hangmu);
        w.VarInt(s.Huweijian);
        w.VarInt(s.Diji);
        w.VarInt(s.Wuzinum);
    }
}

/// <summary>Writes a whole replay at once (tests make edited copies of a replay with it).</summary>
public static class ReplayFiles
{
    public static byte[] Encode(ReplayStart start, IEnumerable<(float Dt, InputFrame Input, HostActions Actions, Checkpoint? After)> frames,
        ReplaySummary? end)
    {
        var enc = new ReplayFrameEncoder();
        foreach (var (dt, input, actions, after) in frames)
        {
            enc.Frame(dt, input, actions);
            if (after is { } c) enc.Checkpoint(c);
        }
        return Encode(start, enc.Bytes.Written, end);
    }

    /// <summary>A whole replay from its start, its frames' bytes as <see cref="ReplayData.Frames"/> holds them, and its end.</summary>
    public static byte[] Encode(ReplayStart start, ReadOnlySpan<byte> frames, ReplaySummary? end)
    {
        var output = new MemoryStream();
        using (var file = new ReplayFileWriter(new KeepOpen(output), start.Version))
        {
            var w = new ByteWriter();
            start.Write(w);
            file.WriteBlock(ReplayFormat.StartBlock, w.Written);
            file.WriteBlock(ReplayFormat.FramesBlock, frames);
            if (end != null)
            {
                w.Clear();
                ReplayFrameEncoder.WriteSummary(w, end);
                file.WriteBlock(ReplayFormat.EndBlock, w.Written);
            }
        }
        return output.ToArray();
    }

    /// <summary>A memory stream the writer's closing leaves readable.</summary>
    private sealed class KeepOpen(MemoryStream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    }

    /// <summary>Every frame of a replay with its input, as values (for tests and tools; a long battle makes many).</summary>
    public static List<(float Dt, InputFrame Input, HostActions Actions, Checkpoint? After)> Decode(ReplayData data)
    {
        var list = new List<(float, InputFrame, HostActions, Checkpoint?)>(data.FrameCount);
        var cursor = new ReplayCursor(data.Frames);
        while (cursor.Next())
        {
            var copy = new InputFrame();
            copy.CopyFrom(cursor.Input);
            list.Add((cursor.FrameTime, copy, cursor.Actions, cursor.CheckpointAfter));
        }
        return list;
    }
}
