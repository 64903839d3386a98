namespace Kestrel.Engine;

/// <summary>The running side of a <see cref="WebRequest"/>: routines yield it to wait for the answer.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) { webRequest = request; }

    public WebRequest webRequest { get; }

    internal void Finish() => Complete();
}
