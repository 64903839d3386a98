using System.Security.Cryptography;

namespace Kestrel;

/// <summary>
/// MD5 digests of local files, computed on worker threads ahead of a reader on the main thread that
/// takes them in the given order. The main thread never reads a file itself, so hashing a large module
/// never stalls a frame. A missing file has no digest (null).
/// </summary>
public sealed class FileDigests : IDisposable
{
    const int BufferSize = 1 << 20;

    readonly string[] m_Paths;
    readonly string?[] m_Digests;
    readonly int[] m_Done;
    readonly CancellationTokenSource m_Cancel = new();
    int m_Next = -1;

    /// <summary>Starts hashing <paramref name="paths"/>, several files at a time.</summary>
    public FileDigests(IReadOnlyList<string> paths, int workers = 0)
    {
        m_Paths = paths.ToArray();
        m_Digests = new string?[m_Paths.Length];
        m_Done = new int[m_Paths.Length];
        if (workers <= 0) workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        workers = Math.Min(workers, Math.Max(1, m_Paths.Length));
        for (int i = 0; i < workers; i++) _ = Task.Run(Work);
    }

    public int Count => m_Paths.Length;

    /// <summary>Whether the digest of file <paramref name="index"/> is ready; then <paramref name="md5"/> is it (null for a missing or unreadable file).</summary>
    public bool TryGet(int index, out string? md5)
    {
        if (Volatile.Read(ref m_Done[index]) == 0) { md5 = null; return false; }
        md5 = m_Digests[index];
        return true;
    }

    void Work()
    {
        var buffer = new byte[BufferSize];
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        while (!m_Cancel.IsCancellationRequested)
        {
            int i = Interlocked.Increment(ref m_Next);
            if (i >= m_Paths.Length) return;
            m_Digests[i] = Hash(m_Paths[i], md5, buffer);
            Volatile.Write(ref m_Done[i], 1);
        }
    }

    static string? Hash(string path, IncrementalHash md5, byte[] buffer)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) md5.AppendData(buffer, 0, n);
            return Md5Text.Format(md5.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not there, or not readable: either way it must be downloaded again.
            md5.GetHashAndReset();
            return null;
        }
    }

    /// <summary>Stops hashing the files not yet started.</summary>
    public void Dispose() => m_Cancel.Cancel();
}
