using Kestrel.Engine;

namespace Kestrel;

/// <summary>A transfer's begin, finish or error handler: it reads the body, error and code from the request.</summary>
public delegate void WebRequestTaskEvent(WebRequest request, WebRequestTask task);

/// <summary>A transfer's throughput report, e.g. "12.50 kb/s".</summary>
public delegate void WebRequestTaskProgress(WebRequest request, string speed);
