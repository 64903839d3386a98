using System.Collections;

namespace Kestrel;

public sealed partial class UpdateManager
{
    FileDigests? m_Verification;

    void CancelVerification()
    {
        m_Verification?.Dispose();
        m_Verification = null;
    }

    /// <summary>
    /// The verify step: compares every local file with its manifest entry, in manifest order, and queues
    /// a transfer for each one that differs. The digests are computed on worker threads; this step only
    /// waits for the next one, so frames keep coming.
    /// </summary>
    IEnumerator VerifyFiles(ModuleUpdate update)
    {
        if (!PrepareTransfers(update)) { Fail(update); yield break; }
        var entries = update.Entries;
        CancelVerification();
        var digests = new FileDigests(entries.Select(e => e.localPath).ToList());
        m_Verification = digests;
        for (int i = 0; i < entries.Count; i++)
        {
            string? md5;
            while (!digests.TryGet(i, out md5)) yield return null;
            var (key, data, localPath) = entries[i];
            if (data.MatchesMD5(md5)) continue;
            update.TotalBytes += data.GetSizeBytes();
            string url = string.Format("{0}{1}/{2}/{3}?v={4}", update.BaseUrl, update.Name, update.Remote.version, key, update.Stamp);
            BeginDownload(url, localPath, data, PartialFor(update, data, i), update.Requests);
        }
        if (ReferenceEquals(m_Verification, digests)) m_Verification = null;
        digests.Dispose();
    }
}
