using Kestrel.Engine;

namespace Kestrel;

/// <summary>A transfer's begin, finish or error handler: it reads the body, error and code from the request.</summary>
public delegate void WebRequestTaskEvent(WebRequest request, WebRequestTask task);
