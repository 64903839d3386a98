using Kestrel.Engine;

namespace Kestrel;

/// <summary>A transfer's throughput report, e.g. "12.50 kb/s".</summary>
public delegate void WebRequestTaskProgress(WebRequest request, string speed);
