using System.Buffers.Binary;
using System.Text;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The bytes of one socket message, written and read by the scripts. Integers are little-endian, floats
/// and doubles big-endian; a string is a 16-bit length and its UTF-8 bytes; a byte array (and a script
/// byte string) a 32-bit length and the bytes; raw bytes have no length and run to the end. Each
/// encoding has one Write/Read pair. Reading past the end is logged and answers zero or empty; a write
/// that cannot be encoded is logged and spoils the buffer, so it is never sent half-written.
/// </summary>
public sealed class ByteBuffer : IDisposable
{
    /// <summary>The most bytes a string's 16-bit length can count.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    byte[] m_Data;
    int m_Length;
    int m_Position;
    bool m_Closed;

    public ByteBuffer() { m_Data = new byte[64]; }

    /// <summary>A buffer over <paramref name="data"/> for reading, from its start. The buffer keeps the array.</summary>
    public ByteBuffer(byte[] data)
    {
        m_Data = data ?? Array.Empty<byte>();
        m_Length = m_Data.Length;
    }

    /// <summary>The number of bytes written (or given).</summary>
    public int Length => m_Length;

    /// <summary>The bytes not read yet.</summary>
    public int Remaining => m_Length - m_Position;

    /// <summary>True when a write was refused (see <see cref="WriteString"/>); such a buffer is not sent.</summary>
    public bool Spoiled { get; private set; }

    public void WriteByte(int v) => Span(1)[0] = (byte)v;
    public void WriteShort(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Span(2), (ushort)v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Span(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Span(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Span(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Span(8), v);

    /// <summary>A 16-bit byte count and the UTF-8 bytes. A text of more than 65,535 bytes is refused: its length would wrap.</summary>
    public void WriteString(string? v)
    {
        v ??= "";
        int n = Encoding.UTF8.GetByteCount(v);
        if (n > MaxStringBytes)
        {
            Refuse($"a string of {n} bytes does not fit a 16-bit length (at most {MaxStringBytes}); send it as bytes (WriteBytes) or in parts");
            return;
        }
        WriteShort(n);
        Encoding.UTF8.GetBytes(v, Span(n));
    }

    /// <summary>A 32-bit byte count and the bytes.</summary>
    public void WriteBytes(byte[]? v)
    {
        v ??= Array.Empty<byte>();
        WriteInt(v.Length);
        v.CopyTo(Span(v.Length));
    }

    /// <summary>A script byte string (a Lua string taken byte for byte), encoded as a byte array.</summary>
    public void WriteBuffer(byte[]? v) => WriteBytes(v);

    /// <summary>The bytes as they are, with no length: a message's tail, such as an encoded protocol-buffer body.</summary>
    public void WriteRaw(byte[]? v)
    {
        v ??= Array.Empty<byte>();
        v.CopyTo(Span(v.Length));
    }

    public int ReadByte() => Take(1, "a byte", out var s) ? s[0] : 0;
    public int ReadShort() => Take(2, "a 16-bit integer", out var s) ? BinaryPrimitives.ReadUInt16LittleEndian(s) : 0;
    public int ReadInt() => Take(4, "a 32-bit integer", out var s) ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;
    public long ReadLong() => Take(8, "a 64-bit integer", out var s) ? BinaryPrimitives.ReadInt64LittleEndian(s) : 0;
    public float ReadFloat() => Take(4, "a float", out var s) ? BinaryPrimitives.ReadSingleBigEndian(s) : 0;
    public double ReadDouble() => Take(8, "a double", out var s) ? BinaryPrimitives.ReadDoubleBigEndian(s) : 0;

    public string ReadString()
    {
        int start = m_Position;
        if (Take(2, "a string's length", out var len) && Take(BinaryPrimitives.ReadUInt16LittleEndian(len), "a string", out var s))
            return Encoding.UTF8.GetString(s);
        m_Position = start;
        return "";
    }

    public byte[] ReadBytes()
    {
        int start = m_Position;
        if (Take(4, "a byte array's length", out var len))
        {
            int n = BinaryPrimitives.ReadInt32LittleEndian(len);
            if (n < 0) Log.Error($"ByteBuffer: a byte array's length {n} is negative; the message is damaged");
            else if (Take(n, "a byte array", out var s)) return s.ToArray();
        }
        m_Position = start;
        return Array.Empty<byte>();
    }

    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>Every byte not read yet.</summary>
    public byte[] ReadRaw()
    {
        Take(Remaining, "raw bytes", out var s);
        return s.ToArray();
    }

    /// <summary>A copy of every byte written (or given).</summary>
    public byte[] ToBytes() => m_Data.AsSpan(0, m_Length).ToArray();

    internal ReadOnlySpan<byte> Written => m_Data.AsSpan(0, m_Length);

    /// <summary>Drops the bytes; later reads answer empty and writes are refused.</summary>
    public void Close()
    {
        m_Closed = true;
        m_Data = Array.Empty<byte>();
        m_Length = m_Position = 0;
    }

    public void Dispose() => Close();

    Span<byte> Span(int n)
    {
        if (m_Closed)
        {
            Refuse("the buffer was closed");
            return new byte[n];
        }
        if (m_Length + n > m_Data.Length)
        {
            var grown = new byte[Math.Max(m_Data.Length * 2, m_Length + n)];
            m_Data.AsSpan(0, m_Length).CopyTo(grown);
            m_Data = grown;
        }
        var span = m_Data.AsSpan(m_Length, n);
        m_Length += n;
        return span;
    }

    bool Take(int n, string what, out ReadOnlySpan<byte> span)
    {
        if (n > Remaining)
        {
            Log.Error($"ByteBuffer: reading {what} needs {n} bytes but {Remaining} are left; the message is shorter than its reader expects");
            span = default;
            return false;
        }
        span = m_Data.AsSpan(m_Position, n);
        m_Position += n;
        return true;
    }

    void Refuse(string why)
    {
        Spoiled = true;
        Log.Error($"ByteBuffer: write refused: {why}");
    }
}
