using System.Buffers.Binary;
using Kestrel.GameServer.Protocol;

namespace Kestrel.GameServer.Net;

/// <summary>
/// The wire format: each frame is a 16-bit little-endian payload length and the payload; a payload is a
/// 16-bit little-endian message id and the message's protocol-buffer encoding.
/// </summary>
public static class Frames
{
    public const int MaxPayload = ushort.MaxValue;

    /// <summary>One whole frame for a message; a message too long for a frame throws (the server's replies are bounded).</summary>
    public static byte[] Encode(MsgId id, object message)
    {
        using var body = new MemoryStream();
        ProtoBuf.Serializer.NonGeneric.Serialize(body, message);
        int payload = 2 + (int)body.Length;
        if (payload > MaxPayload) throw new InvalidOperationException($"a {id} message of {payload} bytes does not fit a frame");
        var frame = new byte[2 + payload];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)payload);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)id);
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(frame.AsSpan(4));
        return frame;
    }

    /// <summary>Decodes a payload's body as the message type of <paramref name="id"/>; null when the bytes are not such a message.</summary>
    public static object? DecodeBody(Type type, ReadOnlyMemory<byte> body)
    {
        try
        {
            return ProtoBuf.Meta.RuntimeTypeModel.Default.Deserialize(type, body.Span);
        }
        catch (Exception e) when (e is ProtoBuf.ProtoException or EndOfStreamException or InvalidOperationException or OverflowException or ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>Splits a byte stream into payloads as bytes arrive, in any pieces.</summary>
public sealed class FrameReader(int maxPayload)
{
    byte[] m_Buffer = new byte[4096];
    int m_Length;
    int m_Start;

    /// <summary>Appends received bytes.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (m_Start > 0 && m_Length + bytes.Length > m_Buffer.Length)
        {
            m_Buffer.AsSpan(m_Start, m_Length - m_Start).CopyTo(m_Buffer);
            m_Length -= m_Start;
            m_Start = 0;
        }
        if (m_Length + bytes.Length > m_Buffer.Length)
            Array.Resize(ref m_Buffer, Math.Max(m_Buffer.Length * 2, m_Length + bytes.Length));
        bytes.CopyTo(m_Buffer.AsSpan(m_Length));
        m_Length += bytes.Length;
    }

    /// <summary>
    /// The next whole payload (a copy), or false when more bytes are needed. A frame that announces
    /// more than the limit sets <paramref name="oversize"/> to its length and stops the stream: the
    /// sender cannot be trusted to be in step any more.
    /// </summary>
    public bool TryTake(out byte[] payload, out int oversize)
    {
        payload = Array.Empty<byte>();
        oversize = 0;
        if (m_Length - m_Start < 2) return false;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(m_Buffer.AsSpan(m_Start));
        if (n > maxPayload) { oversize = n; return false; }
        if (m_Length - m_Start - 2 < n) return false;
        payload = m_Buffer.AsSpan(m_Start + 2, n).ToArray();
        m_Start += 2 + n;
        if (m_Start == m_Length) m_Start = m_Length = 0;
        return true;
    }
}
