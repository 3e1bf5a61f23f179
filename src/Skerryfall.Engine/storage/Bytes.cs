using System.Buffers.Binary;
using System.Text;

namespace Skerryfall.Engine.Storage;

/// <summary>
/// A growing byte buffer written from the front: little-endian numbers, variable-length unsigned numbers (7 bits a
/// byte, small values in one byte) and floats written as the XOR of their bits with a value before them, so a value
/// that changed a little costs a byte or two. Once it has grown to its working size, writing allocates nothing.
/// </summary>
public sealed class ByteWriter
{
    private byte[] _buffer;

    public ByteWriter(int capacity = 256) { _buffer = new byte[Math.Max(16, capacity)]; }

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    private Span<byte> Take(int n)
    {
        if (Length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
        var span = _buffer.AsSpan(Length, n);
        Length += n;
        return span;
    }

    public void Byte(byte b) => Take(1)[0] = b;

    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

    public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

    public void Int64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);

    public void UInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);

    public void Double(double v) => Int64(BitConverter.DoubleToInt64Bits(v));

    public void Single(float v) => UInt32(BitConverter.SingleToUInt32Bits(v));

    public void VarUInt(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>A signed number, zig-zagged so small negative numbers stay short.</summary>
    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    /// <summary>A float as the XOR of its bits with <paramref name="before"/>'s: the same value is one byte, a small change a few.</summary>
    public void SingleXor(float v, float before) =>
        VarUInt(BitConverter.SingleToUInt32Bits(v) ^ BitConverter.SingleToUInt32Bits(before));

    public void String(string s)
    {
        var n = Encoding.UTF8.GetByteCount(s);
        VarUInt((ulong)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }
}

/// <summary>Reads what a <see cref="ByteWriter"/> wrote; reading past the end throws <see cref="InvalidDataException"/>.</summary>
public ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> _bytes;

    public ByteReader(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes;
        Position = 0;
    }

    public int Position { get; set; }

    public readonly bool AtEnd => Position >= _bytes.Length;

    public readonly int Remaining => _bytes.Length - Position;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || Position + n > _bytes.Length) throw new InvalidDataException("the data ends early");
        var span = _bytes.Slice(Position, n);
        Position += n;
        return span;
    }

    public byte Byte() => Take(1)[0];

    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public double Double() => BitConverter.Int64BitsToDouble(Int64());

    public float Single() => BitConverter.UInt32BitsToSingle(UInt32());

    public ulong VarUInt()
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new InvalidDataException("a number runs on too long");
    }

    public long VarInt()
    {
        var z = VarUInt();
        return (long)(z >> 1) ^ -(long)(z & 1);
    }

    /// <summary>A number that must fit an int and be at least 0 and at most <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        var v = VarUInt();
        if (v > (ulong)max) throw new InvalidDataException($"a count of {v} is more than {max}");
        return (int)v;
    }

    public float SingleXor(float before)
    {
        var x = VarUInt();
        if (x > uint.MaxValue) throw new InvalidDataException("a float's change runs past 32 bits");
        return BitConverter.UInt32BitsToSingle((uint)x ^ BitConverter.SingleToUInt32Bits(before));
    }

    public string String(int maxBytes = 1 << 16) => Encoding.UTF8.GetString(Take(Count(maxBytes)));
}
