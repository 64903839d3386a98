using Microsoft.Win32.SafeHandles;

namespace Kestrel.Engine;

/// <summary>Where a bundle's bytes are read from: a file kept open while the bundle is loaded, or an array in memory.</summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>The file path, or "memory".</summary>
    public abstract string Origin { get; }

    /// <summary>Reads and checks the header and the table of contents.</summary>
    public (string bundleName, BundleEntry[] entries, BundleFormat.Header header) ReadContents()
    {
        long length = Length;
        var headerBytes = Read(0, (int)Math.Min(length, BundleFormat.HeaderSize));
        var header = BundleFormat.ReadHeader(headerBytes.Span, length);
        var toc = Read(BundleFormat.HeaderSize, (int)header.TocLength);
        var (name, entries) = BundleFormat.ReadToc(toc.Span, header);
        m_DataStart = BundleFormat.HeaderSize + header.TocLength;
        return (name, entries, header);
    }

    long m_DataStart;

    /// <summary>The checked bytes of an entry; throws <see cref="BundleFormatException"/> when they are damaged.</summary>
    public ReadOnlyMemory<byte> ReadEntry(BundleEntry entry)
    {
        var bytes = Read(m_DataStart + entry.Offset, entry.Length);
        BundleFormat.CheckPayload(entry, bytes.Span);
        return bytes;
    }

    protected abstract long Length { get; }

    protected abstract ReadOnlyMemory<byte> Read(long offset, int count);

    public abstract void Dispose();

    public static BundleSource Open(string path) => new FileSource(path);

    public static BundleSource FromMemory(byte[] bytes) => new MemorySource(bytes);

    sealed class MemorySource(byte[] bytes) : BundleSource
    {
        public override string Origin => "memory";
        protected override long Length => bytes.Length;
        protected override ReadOnlyMemory<byte> Read(long offset, int count) => bytes.AsMemory((int)offset, count);
        public override void Dispose() { }
    }

    sealed class FileSource : BundleSource
    {
        readonly string m_Path;
        readonly SafeFileHandle m_Handle;
        readonly object m_Lock = new();
        bool m_Closed;

        public FileSource(string path)
        {
            m_Path = path;
            // Shared for deletion: an update may replace the file while the bundle stays loaded.
            m_Handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
        }

        public override string Origin => m_Path;

        protected override long Length => RandomAccess.GetLength(m_Handle);

        protected override ReadOnlyMemory<byte> Read(long offset, int count)
        {
            var buffer = new byte[count];
            lock (m_Lock)
            {
                if (m_Closed) throw new ObjectDisposedException(m_Path, "the bundle was unloaded");
                int done = 0;
                while (done < count)
                {
                    int n = RandomAccess.Read(m_Handle, buffer.AsSpan(done), offset + done);
                    if (n == 0) throw new BundleFormatException("the file ended early (it changed or was truncated while loaded)");
                    done += n;
                }
            }
            return buffer;
        }

        public override void Dispose()
        {
            lock (m_Lock)
            {
                m_Closed = true;
                m_Handle.Dispose();
            }
        }
    }
}
