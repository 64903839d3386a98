using System.Buffers.Binary;
using System.Text;
using Kestrel.GameServer.Net;
using Kestrel.GameServer.Protocol;

namespace Kestrel.Fuzz;

/// <summary>
/// Fuzz targets over the readers of the game connection's bytes: the client's frame splitter, the
/// server's frame reader and message decoding, and the scripts' reads of a received message.
/// </summary>
static class NetTargets
{
    /// <summary>
    /// The input is a byte stream received in pieces whose sizes come from its first byte. The client's
    /// splitter must give the same payloads whether the stream comes in pieces or at once, agree with the
    /// server's reader, account for every byte (the payloads re-framed are the stream's start, the rest is
    /// pending), and keep pending only what cannot be a whole frame yet.
    /// </summary>
    public static void SocketFrames(byte[] input)
    {
        if (input.Length == 0) return;
        var stream = input.AsSpan(1);
        var pieces = Pieces(input[0], stream.Length);

        var split = new List<byte[]>();
        var splitter = new FrameSplitter(capacity: 16);
        var server = new FrameReader(ushort.MaxValue);
        var served = new List<byte[]>();
        int at = 0;
        foreach (int piece in pieces)
        {
            splitter.Take(stream.Slice(at, piece), split.Add);
            server.Append(stream.Slice(at, piece));
            while (server.TryTake(out var payload, out int oversize)) served.Add(payload);
            at += piece;
        }

        var whole = new List<byte[]>();
        var once = new FrameSplitter();
        once.Take(stream, whole.Add);

        Same(split, whole, "the stream in pieces and at once");
        Same(split, served, "the client's splitter and the server's reader");
        if (splitter.PendingLength != once.PendingLength) throw new InvalidOperationException("the pieces leave a different number of bytes pending");

        int consumed = 0;
        foreach (var payload in split)
        {
            if (BinaryPrimitives.ReadUInt16LittleEndian(stream[consumed..]) != payload.Length || !stream.Slice(consumed + 2, payload.Length).SequenceEqual(payload))
                throw new InvalidOperationException($"the payload at byte {consumed} is not the frame the stream holds there");
            consumed += 2 + payload.Length;
        }
        int pending = stream.Length - consumed;
        if (pending != splitter.PendingLength) throw new InvalidOperationException($"{splitter.PendingLength} bytes pending where {pending} are left");
        if (pending >= 2 && pending - 2 >= BinaryPrimitives.ReadUInt16LittleEndian(stream[consumed..]))
            throw new InvalidOperationException("a whole frame was left pending");
    }

    /// <summary>
    /// The server's side of the connection: frames under a limit that the first byte picks (so that
    /// oversized frames are announced too) and each payload decoded as the message its id names. A frame
    /// over the limit stops the stream and is reported; a body that is not its message decodes to null.
    /// </summary>
    public static void ServerFrames(byte[] input)
    {
        if (input.Length == 0) return;
        int limit = input[0] * 257;
        var stream = input.AsSpan(1);
        var reader = new FrameReader(limit);
        int at = 0, consumed = 0;
        foreach (int piece in Pieces(input[0], stream.Length))
        {
            reader.Append(stream.Slice(at, piece));
            at += piece;
            int oversize;
            while (reader.TryTake(out var payload, out oversize))
            {
                if (payload.Length > limit) throw new InvalidOperationException($"a payload of {payload.Length} bytes passed a limit of {limit}");
                consumed += 2 + payload.Length;
                if (payload.Length < 2) continue;
                var id = (MsgId)BinaryPrimitives.ReadUInt16LittleEndian(payload);
                if (GameSchema.Messages.TryGetValue(id, out var type))
                {
                    var message = Frames.DecodeBody(type, payload.AsMemory(2));
                    if (message is not null && message.GetType() != type) throw new InvalidOperationException($"a {id} body decoded as {message.GetType().Name}");
                }
            }
            if (oversize > 0)
            {
                if (oversize <= limit || BinaryPrimitives.ReadUInt16LittleEndian(stream[consumed..]) != oversize)
                    throw new InvalidOperationException($"an oversize of {oversize} reported for a frame that does not announce it (limit {limit})");
                return;
            }
        }
    }

    /// <summary>Piece sizes (1 to 64 bytes, varied by <paramref name="seed"/>) that add up to <paramref name="length"/>.</summary>
    static List<int> Pieces(byte seed, int length)
    {
        var pieces = new List<int>();
        uint state = seed * 2654435761u | 1;
        while (length > 0)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            int piece = Math.Min(length, 1 + (int)(state % 64));
            pieces.Add(piece);
            length -= piece;
        }
        return pieces;
    }

    static void Same(List<byte[]> a, List<byte[]> b, string what)
    {
        if (a.Count != b.Count) throw new InvalidOperationException($"{what} give {a.Count} and {b.Count} payloads");
        for (int i = 0; i < a.Count; i++)
            if (!a[i].AsSpan().SequenceEqual(b[i])) throw new InvalidOperationException($"{what} differ at payload {i}");
    }

    /// <summary>
    /// The first byte counts the operations that follow it; the rest is the message the scripts read. Each
    /// operation is one of the buffer's reads (now and then a write, or closing it). A read either takes
    /// exactly its encoding's bytes from where the buffer stands and answers what they hold, or takes
    /// nothing and answers zero or empty; it never throws.
    /// </summary>
    public static void ByteBufferReads(byte[] input)
    {
        if (input.Length == 0) return;
        int count = Math.Min(input[0], input.Length - 1);
        var ops = input.AsSpan(1, count).ToArray();
        var buffer = new ByteBuffer(input[(1 + count)..]);
        bool closed = false;
        foreach (byte op in ops)
        {
            var data = buffer.ToBytes();
            int before = buffer.Remaining;
            int position = buffer.Length - before;
            if (before < 0 || position < 0) throw new InvalidOperationException($"the buffer stands at {position} with {before} bytes left");
            switch (op % 14)
            {
                case 0: Fixed(buffer, 1, data, position, before, buffer.ReadByte(), s => s[0]); break;
                case 1: Fixed(buffer, 2, data, position, before, buffer.ReadShort(), s => BinaryPrimitives.ReadUInt16LittleEndian(s)); break;
                case 2: Fixed(buffer, 4, data, position, before, buffer.ReadInt(), s => BinaryPrimitives.ReadInt32LittleEndian(s)); break;
                case 3: Fixed(buffer, 8, data, position, before, buffer.ReadLong(), s => BinaryPrimitives.ReadInt64LittleEndian(s)); break;
                case 4: Fixed(buffer, 4, data, position, before, BitConverter.SingleToInt32Bits(buffer.ReadFloat()), s => BinaryPrimitives.ReadInt32BigEndian(s)); break;
                case 5: Fixed(buffer, 8, data, position, before, BitConverter.DoubleToInt64Bits(buffer.ReadDouble()), s => BinaryPrimitives.ReadInt64BigEndian(s)); break;
                case 6:
                {
                    string text = buffer.ReadString();
                    int taken = before - buffer.Remaining;
                    if (taken == 0) { if (text.Length != 0) throw new InvalidOperationException("a string that took no bytes is not empty"); break; }
                    int n = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(position));
                    if (taken != 2 + n || text != Encoding.UTF8.GetString(data, position + 2, n))
                        throw new InvalidOperationException($"a string of {n} bytes took {taken} bytes");
                    break;
                }
                case 7 or 8:
                {
                    var bytes = op % 14 == 7 ? buffer.ReadBytes() : buffer.ReadBuffer();
                    int taken = before - buffer.Remaining;
                    if (taken == 0) { if (bytes.Length != 0) throw new InvalidOperationException("a byte array that took no bytes is not empty"); break; }
                    int n = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(position));
                    if (n < 0 || taken != 4 + n || !data.AsSpan(position + 4, n).SequenceEqual(bytes))
                        throw new InvalidOperationException($"a byte array announcing {n} bytes took {taken} bytes");
                    break;
                }
                case 9:
                {
                    var raw = buffer.ReadRaw();
                    if (buffer.Remaining != 0 || !data.AsSpan(position).SequenceEqual(raw)) throw new InvalidOperationException("raw bytes are not the rest of the message");
                    break;
                }
                case 10: buffer.WriteShort(op * 31); Grew(buffer, data, closed, 2); break;
                case 11: buffer.WriteString(new string((char)('a' + op % 26), op % 5)); Grew(buffer, data, closed, 2 + op % 5); break;
                case 12: buffer.WriteBytes(data.AsSpan(0, Math.Min(data.Length, op % 7)).ToArray()); Grew(buffer, data, closed, 4 + Math.Min(data.Length, op % 7)); break;
                case 13:
                    buffer.Close();
                    closed = true;
                    if (buffer.Remaining != 0 || buffer.Length != 0) throw new InvalidOperationException("a closed buffer still holds bytes");
                    break;
            }
            if (buffer.Remaining > before && op % 14 < 10) throw new InvalidOperationException("a read gave bytes back");
        }
    }

    static void Fixed(ByteBuffer buffer, int size, byte[] data, int position, int before, long value, Func<ReadOnlySpan<byte>, long> expected)
    {
        int taken = before - buffer.Remaining;
        if (before >= size ? taken != size || value != expected(data.AsSpan(position, size)) : taken != 0 || value != 0)
            throw new InvalidOperationException($"a read of {size} bytes with {before} left took {taken} bytes and answered {value}");
    }

    /// <summary>A write appends its encoding after what the buffer holds (and a closed buffer refuses it, spoiled).</summary>
    static void Grew(ByteBuffer buffer, byte[] data, bool closed, int size)
    {
        if (closed)
        {
            if (!buffer.Spoiled || buffer.Length != 0) throw new InvalidOperationException("a closed buffer took a write");
            return;
        }
        if (buffer.Length != data.Length + size || !buffer.ToBytes().AsSpan(0, data.Length).SequenceEqual(data))
            throw new InvalidOperationException($"a write of {size} bytes left {buffer.Length} bytes after {data.Length}");
    }
}
