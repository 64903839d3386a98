/*
 * Encodes and decodes the basic pieces of protobuf data without knowing any message schema. Writer
 * appends to a growing array and exposes the written part as a span, while Reader walks a span and
 * moves Position past what it consumes. Both rest on the varint: a tag is a varint holding field
 * number and wire type, and length-delimited data is a varint count followed by the bytes. Callers
 * read a tag first, then use the read method that suits its wire type or hand both values to Skip.
 */
using System.Buffers.Binary;

namespace Kestrel.Lua.Pb;

/// <summary>The protobuf wire format: varints, zig-zag, fixed 32/64-bit values, lengths and tags.</summary>
internal static class PbWire
{
    public const int Varint = 0, Fixed64 = 1, LengthDelimited = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5;

    /// <summary>
    /// The arithmetic shift yields all ones for a negative value, so the XOR flips the doubled bits
    /// and small magnitudes stay small: 0, -1, 1, -2 become 0, 1, 2, 3.
    /// </summary>
    public static uint ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));
    public static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));
    /// <summary>
    /// The low bit carries the sign: 3 gives 1 ^ -1 = -2, and 2 gives 1 ^ 0 = 1.
    /// </summary>
    public static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
    public static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>A growable output buffer.</summary>
    public sealed class Writer
    {
        byte[] _buf = new byte[64];
        int _len;

        public int Length => _len;
        /// <summary>
        /// A view of the current array, not a copy. A later write may move the buffer to a new
        /// array, so take the span after the last write.
        /// </summary>
        public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);

        void Ensure(int n)
        {
            if (_len + n <= _buf.Length) return;
            // Doubling keeps repeated small appends cheap; the second operand covers one block
            // larger than the doubled size.
            Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        }

        public void Varint(ulong v)
        {
            // 64 bits at seven per byte take at most ten bytes, so one check covers the whole
            // loop.
            Ensure(10);
            // Low seven bits go first, with 0x80 set while more follow: 300 is written as AC 02.
            while (v >= 0x80) { _buf[_len++] = (byte)(v | 0x80); v >>= 7; }
            _buf[_len++] = (byte)v;
        }

        /// <summary>
        /// Field 1 with wire type 2 becomes (1 &lt;&lt; 3) | 2 = 0x0A.
        /// </summary>
        public void Tag(int field, int wireType) => Varint((ulong)(((uint)field << 3) | (uint)wireType));

        public void Fixed32(uint v) { Ensure(4); BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_len), v); _len += 4; }
        public void Fixed64(ulong v) { Ensure(8); BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_len), v); _len += 8; }
        public void Float(float v) => Fixed32(BitConverter.SingleToUInt32Bits(v));
        public void Double(double v) => Fixed64(BitConverter.DoubleToUInt64Bits(v));

        public void Bytes(ReadOnlySpan<byte> b)
        {
            Varint((ulong)b.Length);
            Raw(b);
        }

        public void Raw(ReadOnlySpan<byte> b)
        {
            Ensure(b.Length);
            b.CopyTo(_buf.AsSpan(_len));
            _len += b.Length;
        }
    }

    /// <summary>A reader over a byte span; every read checks the bounds and fails with a clear message.</summary>
    public ref struct Reader
    {
        readonly ReadOnlySpan<byte> _data;
        public int Position;

        public Reader(ReadOnlySpan<byte> data, int position = 0)
        {
            _data = data;
            Position = position;
        }

        public readonly bool AtEnd => Position >= _data.Length;

        public ulong Varint()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (Position >= _data.Length) throw new FormatException("truncated varint at byte " + Position);
                byte b = _data[Position++];
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new FormatException("varint longer than 10 bytes at byte " + Position);
        }

        public (int Field, int WireType) Tag()
        {
            ulong t = Varint();
            int field = (int)(t >> 3);
            if (field <= 0) throw new FormatException("invalid field number 0 at byte " + Position);
            return (field, (int)(t & 7));
        }

        public uint Fixed32() { var v = BinaryPrimitives.ReadUInt32LittleEndian(Take(4)); return v; }
        public ulong Fixed64() { var v = BinaryPrimitives.ReadUInt64LittleEndian(Take(8)); return v; }
        public float Float() => BitConverter.UInt32BitsToSingle(Fixed32());
        public double Double() => BitConverter.UInt64BitsToDouble(Fixed64());

        public ReadOnlySpan<byte> Bytes()
        {
            ulong n = Varint();
            // Tested while still unsigned, so the cast below cannot turn a huge length negative.
            if (n > int.MaxValue) throw new FormatException("length " + n + " too large at byte " + Position);
            return Take((int)n);
        }

        public ReadOnlySpan<byte> Take(int n)
        {
            // Compared without adding to Position: a length near int.MaxValue would overflow the sum.
            if (n < 0 || n > _data.Length - Position) throw new FormatException($"truncated data: {n} bytes wanted at byte {Position} of {_data.Length}");
            // The slice shares the input's memory, so what Bytes and Take return is valid only as
            // long as that input.
            var s = _data.Slice(Position, n);
            Position += n;
            return s;
        }

        /// <summary>Skips a field of the given wire type (groups included).</summary>
        public void Skip(int wireType, int field)
        {
            // Position must already be past the field's tag. A group has no length, so its fields
            // are skipped one by one until an end tag with the same field number; a nested group
            // consumes its own end tag in the recursive call.
            switch (wireType)
            {
                case PbWire.Varint: Varint(); break;
                case PbWire.Fixed64: Take(8); break;
                case PbWire.LengthDelimited: Bytes(); break;
                case PbWire.Fixed32: Take(4); break;
                case PbWire.StartGroup:
                    while (true)
                    {
                        var (f, w) = Tag();
                        if (w == PbWire.EndGroup) { if (f != field) throw new FormatException("mismatched group end"); return; }
                        Skip(w, f);
                    }
                default: throw new FormatException("invalid wire type " + wireType + " at byte " + Position);
            }
        }
    }
}
