namespace Kestrel;

/// <summary>A worker download's latest progress: bytes received, the announced total (-1 unknown) and the percentage of it.</summary>
public sealed class DownloadProgress
{
    public DownloadProgress(long bytesReceived, long totalBytesToReceive)
    {
        this.bytesReceived = bytesReceived;
        this.totalBytesToReceive = totalBytesToReceive;
        progressPercentage = totalBytesToReceive > 0 ? (int)Math.Clamp(bytesReceived * 100 / totalBytesToReceive, 0, 100) : 0;
    }

    public long bytesReceived { get; }
    public long totalBytesToReceive { get; }
    public int progressPercentage { get; }
}
