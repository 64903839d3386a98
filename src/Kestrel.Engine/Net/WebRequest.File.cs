/*
 * Answers file URLs for RunAsync by filling the same status, header, length and body fields an
 * HTTP answer fills, so callers read both alike. ReadFileAsync opens the file and hands the stream
 * to ReceiveAsync, which keeps it in memory or copies it to downloadPath. Returning without
 * Success leaves a failure recorded by Fail, and RunAsync then deletes the target.
 */
namespace Kestrel.Engine;

public sealed partial class WebRequest
{
    /// <summary>file:// URLs: a GET reads the file, a HEAD reports its size; nothing else is allowed.</summary>
    async Task ReadFileAsync(Uri uri)
    {
        if (method is not ("GET" or "HEAD"))
        {
            Fail(WebRequestResult.ConnectionError, $"{method} is not possible on a file URL: {uri}");
            return;
        }
        string path = uri.LocalPath;
        FileStream source;
        try
        {
            source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(WebRequestResult.ConnectionError, $"Cannot open file {path}: {e.Message}");
            return;
        }
        await using (source.ConfigureAwait(false))
        {
            // Set before the body is read, because ReceiveAsync sizes its memory from it and
            // downloadProgress divides by it.
            Interlocked.Exchange(ref m_Expected, source.Length);
            m_ResponseCode = 200;
            m_ResponseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = source.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            if (method == "HEAD")
            {
                m_Data = Array.Empty<byte>();
                m_Result = WebRequestResult.Success;
                return;
            }
            try
            {
                // Only m_Cancel is passed, so timeout and Abort end the read and idleTimeout does
                // not. False means ReceiveAsync already recorded the failure.
                if (await ReceiveAsync(source, downloadPath, m_Cancel.Token).ConfigureAwait(false)) m_Result = WebRequestResult.Success;
            }
            catch (OperationCanceledException)
            {
                Fail(WebRequestResult.ConnectionError, m_Aborted ? "Request aborted" : $"Request timeout ({timeout} s) for {uri}");
            }
            catch (HttpRequestException e)
            {
                // ReadAsync wraps a read error in HttpRequestException, so the disk's own message
                // is the inner one.
                Fail(WebRequestResult.ConnectionError, $"Cannot read file {path}: {e.InnerException?.Message ?? e.Message}");
            }
        }
    }
}
