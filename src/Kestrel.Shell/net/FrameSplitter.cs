using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// Splits the bytes received from the game server, in whatever pieces they arrive, into frames: a 16-bit
/// little-endian payload length and the payload. Bytes of a frame not yet complete are kept for the next
/// piece. Any length a 16-bit prefix can announce is a valid frame, so the splitter refuses nothing.
/// </summary>
internal sealed class FrameSplitter
{
    byte[] m_Pending;
    int m_PendingLength;

    public FrameSplitter(int capacity = SocketClient.ReceiveBufferSize)
    {
        m_Pending = new byte[Math.Max(capacity, 2)];
    }

    /// <summary>Received bytes not yet taken out as frames.</summary>
    public int PendingLength => m_PendingLength;

    /// <summary>Appends received bytes and hands each complete frame's payload to <paramref name="onFrame"/>, in order.</summary>
    public void Take(ReadOnlySpan<byte> received, Action<byte[]> onFrame)
    {
        if (m_PendingLength + received.Length > m_Pending.Length)
        {
            var grown = new byte[Math.Max(m_Pending.Length * 2, m_PendingLength + received.Length)];
            m_Pending.AsSpan(0, m_PendingLength).CopyTo(grown);
            m_Pending = grown;
        }
        received.CopyTo(m_Pending.AsSpan(m_PendingLength));
        m_PendingLength += received.Length;

        int at = 0;
        // Two bytes are enough to start a frame: an empty payload is a message too.
        while (m_PendingLength - at >= 2)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(m_Pending.AsSpan(at));
            if (m_PendingLength - at - 2 < length) break;
            // Each message gets its own bytes: the scripts may keep a buffer past the next read.
            onFrame(m_Pending.AsSpan(at + 2, length).ToArray());
            at += 2 + length;
        }
        if (at > 0)
        {
            m_Pending.AsSpan(at, m_PendingLength - at).CopyTo(m_Pending);
            m_PendingLength -= at;
        }
    }
}
