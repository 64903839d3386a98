/*
 * Packs entries into one bundle file in memory and checks and unpacks such a file again. Reading
 * goes in steps whose order matters: ReadHeader comes first, because its lengths locate the table
 * and the data and its CRC is what ReadToc tests the table against; CheckPayload then tests an
 * entry's bytes once they have been read. ReadToc takes the fields through SpanReader in the
 * sequence in which Write stored them, so the two must change together, along with Version. Damage
 * is reported as BundleFormatException, into which ReadToc also turns the exceptions SpanReader
 * raises.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// The ".abx" container layout, shared by the writer and the reader (docs/bundle-format.md):
/// a 48-byte header, a table of contents, then the entries' bytes. All numbers are little-endian.
/// </summary>
internal static class BundleFormat
{
    /// <summary>"KABX".</summary>
    public static ReadOnlySpan<byte> Magic => "KABX"u8;

    /// <summary>Raised whenever the layout changes; readers open exactly this version.</summary>
    public const ushort Version = 1;

    /// <summary>
    /// The fields fill bytes 0 to 39: magic at 0, version at 4, content hash at 8, table length at
    /// 24, table CRC at 28 and data length at 32. Bytes 6-7 and 40-47 are left zero by Write and
    /// are not looked at by ReadHeader.
    /// </summary>
    public const int HeaderSize = 48;

    // Smallest possible entry in the table: two empty strings, type, offset, length, CRC.
    const int MinEntrySize = 1 + 1 + 1 + 8 + 4 + 4;

    /// <summary>The fixed header.</summary>
    public readonly record struct Header(UInt128 ContentHash, uint TocLength, uint TocCrc, ulong DataLength)
    {
        /// <summary>
        /// The casts and the sum are exact only for lengths within the limits that ReadHeader tests
        /// before it uses this. A table of 100 bytes with 1000 bytes of data gives 1148.
        /// </summary>
        public long FileLength => HeaderSize + (long)TocLength + (long)DataLength;
    }

    /// <summary>The whole file for these entries, in the order given.</summary>
    public static byte[] Write(string bundleName, IReadOnlyList<(string path, string name, AssetType type, byte[] payload)> entries)
    {
        // The table is built first, apart from the file, because its size decides where the data
        // begins. Offsets count from the start of the data and so don't depend on that size.
        using var toc = new MemoryStream();
        using (var w = new BinaryWriter(toc, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(bundleName);
            w.Write((uint)entries.Count);
            ulong offset = 0;
            foreach (var (path, name, type, payload) in entries)
            {
                // BinaryWriter puts the string's UTF-8 byte count before it in 7-bit groups, which
                // SpanReader.String undoes.
                w.Write(path);
                w.Write(name);
                w.Write((byte)type);
                w.Write(offset);
                w.Write((uint)payload.Length);
                w.Write(Crc32.HashToUInt32(payload));
                offset += (ulong)payload.Length;
            }
        }
        long dataLength = entries.Sum(e => (long)e.payload.Length);
        var file = new byte[HeaderSize + toc.Length + dataLength];
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, hence the cut to Length.
        toc.GetBuffer().AsSpan(0, (int)toc.Length).CopyTo(file.AsSpan(HeaderSize));
        long at = HeaderSize + toc.Length;
        // Payloads must follow in the same order as in the table, without gaps, or the offsets
        // stored there point at the wrong bytes.
        foreach (var e in entries)
        {
            e.payload.CopyTo(file.AsSpan((int)at));
            at += e.payload.Length;
        }

        var span = file.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)toc.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], Crc32.HashToUInt32(span.Slice(HeaderSize, (int)toc.Length)));
        BinaryPrimitives.WriteUInt64LittleEndian(span[32..], (ulong)dataLength);
        // The hash covers everything after the header, so it can only be taken once the table and
        // the payloads are in place; the header's own fields are not part of it.
        var hash = XxHash128.HashToUInt128(span[HeaderSize..]);
        BinaryPrimitives.WriteUInt128LittleEndian(span[8..], hash);
        return file;
    }

    /// <summary>Reads and checks the fixed header; throws <see cref="BundleFormatException"/> for anything else.</summary>
    public static Header ReadHeader(ReadOnlySpan<byte> bytes, long fileLength)
    {
        if (bytes.Length < HeaderSize || fileLength < HeaderSize)
            throw new BundleFormatException($"it is {fileLength} bytes long, shorter than a bundle header");
        if (!bytes[..4].SequenceEqual(Magic))
            throw new BundleFormatException("it is not an asset bundle (wrong magic number)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version)
            throw new BundleFormatException($"it has format version {version}; this program reads version {Version}");
        var header = new Header(
            BinaryPrimitives.ReadUInt128LittleEndian(bytes[8..]),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[24..]),
            BinaryPrimitives.ReadUInt32LittleEndian(bytes[28..]),
            BinaryPrimitives.ReadUInt64LittleEndian(bytes[32..]));
        // The two limits are tested before FileLength, so its signed sum can't overflow; the first
        // also lets the caller cast TocLength to int. The length must match exactly: one byte too
        // many is refused just like one too few.
        if (header.TocLength > int.MaxValue || header.DataLength > long.MaxValue / 2 || header.FileLength != fileLength)
            throw new BundleFormatException($"it is {fileLength} bytes long but its header announces {header.FileLength} (truncated or extended)");
        return header;
    }

    /// <summary>Reads and checks the table of contents that follows the header.</summary>
    public static (string bundleName, BundleEntry[] entries) ReadToc(ReadOnlySpan<byte> toc, Header header)
    {
        // Checked before any field is parsed, so accidental damage is reported as such and not as
        // some odd field value.
        if (Crc32.HashToUInt32(toc) != header.TocCrc)
            throw new BundleFormatException("its table of contents is corrupted (checksum mismatch)");
        try
        {
            var r = new SpanReader(toc);
            string bundleName = r.String();
            uint count = r.UInt32();
            // Tested before the array is allocated, so a wrong count can't ask for a huge one. An
            // entry takes at least 19 bytes, so a 100-byte table may announce at most 5.
            if (count > (uint)toc.Length / MinEntrySize)
                throw new BundleFormatException($"its table of contents announces {count} entries, more than it can hold");
            var entries = new BundleEntry[count];
            for (int i = 0; i < count; i++)
            {
                string path = r.String();
                string name = r.String();
                byte type = r.Byte();
                ulong offset = r.UInt64();
                uint length = r.UInt32();
                uint crc = r.UInt32();
                if (!AssetTypes.IsDefined(type))
                    throw new BundleFormatException($"entry '{path}' has unknown asset type {type}");
                // The offset is tested first because the unsigned subtraction would wrap if it
                // exceeded DataLength. With 100 bytes of data, offset 90 and length 20 fail (20 >
                // 10), while offset 100 and length 0 pass as an empty entry.
                if (offset > header.DataLength || length > header.DataLength - offset || length > int.MaxValue)
                    throw new BundleFormatException($"entry '{path}' lies outside the bundle's data");
                entries[i] = new BundleEntry(path, name, (AssetType)type, (long)offset, (int)length, crc);
            }
            if (!r.AtEnd) throw new BundleFormatException("its table of contents has trailing bytes");
            return (bundleName, entries);
        }
        catch (IndexOutOfRangeException)
        {
            throw new BundleFormatException("its table of contents ends early");
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException("its table of contents holds a name that is not UTF-8");
        }
    }

    /// <summary>
    /// Compares the payload with the CRC that Write took of the same bytes; the caller passes
    /// exactly the entry's range.
    /// </summary>
    public static void CheckPayload(BundleEntry entry, ReadOnlySpan<byte> payload)
    {
        if (Crc32.HashToUInt32(payload) != entry.Crc)
            throw new BundleFormatException($"entry '{entry.Path}' is corrupted (checksum mismatch)");
    }

    /// <summary>Reads the table's fields; running past the end throws <see cref="IndexOutOfRangeException"/>.</summary>
    ref struct SpanReader(ReadOnlySpan<byte> span)
    {
        /// <summary>
        /// The second argument makes invalid UTF-8 throw DecoderFallbackException instead of
        /// yielding replacement characters; ReadToc relies on that to report a bad name.
        /// </summary>
        static readonly UTF8Encoding s_strict = new(false, true);
        readonly ReadOnlySpan<byte> m_Span = span;
        int m_Pos;

        public readonly bool AtEnd => m_Pos == m_Span.Length;

        ReadOnlySpan<byte> Take(int n)
        {
            // Compares with what is left rather than adding n to the position, which could
            // overflow. A negative n can arrive from String, whose fifth length group reaches the
            // sign bit.
            if (n < 0 || n > m_Span.Length - m_Pos) throw new IndexOutOfRangeException();
            var s = m_Span.Slice(m_Pos, n);
            m_Pos += n;
            return s;
        }

        public byte Byte() => Take(1)[0];
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        /// <summary>A UTF-8 string after its length in 7-bit groups (the length prefix of BinaryWriter).</summary>
        public string String()
        {
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                // An int needs at most five groups (shifts 0 to 28); a sixth is treated like
                // running past the end. The bytes AC 02 give 0x2C + (2 << 7) = 300.
                if (shift > 28) throw new IndexOutOfRangeException();
                byte b = Byte();
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            return s_strict.GetString(Take(length));
        }
    }
}
