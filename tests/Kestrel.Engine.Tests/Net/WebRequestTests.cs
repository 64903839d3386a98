/*
 * Runs WebRequest against local servers and files, covering request bodies, completion, failures,
 * downloads, resuming, time-outs, certificate pins and abort. Most tests start a LoopbackServer
 * with a handler, configure the request, call SendWebRequest and use StepUntil, because a finished
 * transfer is published only when a frame is stepped. SendAsync is the exception and completes
 * without frames. Options such as the download path and time-outs are set before sending, and
 * results are read once isDone is true. Downloads go into the test's own folder.
 */
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Engine.Tests;

public sealed class WebRequestTests : EngineTest
{
    readonly string m_Dir;

    public WebRequestTests() => Directory.CreateDirectory(m_Dir = TempFolder("web"));

    [Fact]
    public void Methods_send_their_bodies_and_read_the_answer()
    {
        // The echo answer holds method, target and content type on its first line and the body
        // after it, so a single text shows what was sent. HEAD gets a 77-byte body to tell its
        // length header apart from the received data.
        using var server = new LoopbackServer(r => r.Method == "HEAD"
            ? new ServedResponse { Body = new byte[77], Headers = { ["X-Kind"] = "head" } }
            : new ServedResponse { Body = Encoding.UTF8.GetBytes(r.Method + " " + r.Target + " " + r.Headers.GetValueOrDefault("Content-Type") + "\n" + r.BodyText), Headers = { ["X-Kind"] = "echo" } });

        var get = WebRequest.Get(server.Url("/a/b.txt?v=1"));
        var form = new WebForm();
        form.AddField("name", "猫 & dog");
        form.AddField("n", 5);
        var post = WebRequest.Post(server.Url("/form"), form);
        var multi = WebRequest.Post(server.Url("/multi"), new[]
        {
            new MultipartFormSection("field", "value-1"),
            new MultipartFormSection("file", new byte[] { 1, 2, 3 }, "f.bin"),
        });
        var head = WebRequest.Head(server.Url("/h"));
        var all = new[] { get, post, multi, head };
        // Everything is sent before anything is awaited, so the four requests are under way
        // together.
        foreach (var r in all) r.SendWebRequest();
        foreach (var r in all) StepUntil(() => r.isDone);

        Assert.All(all, r => Assert.Equal(WebRequestResult.Success, r.result));
        Assert.All(all, r => Assert.Equal(200, r.responseCode));
        Assert.All(all, r => Assert.Null(r.error));
        Assert.StartsWith("GET /a/b.txt?v=1", get.text);
        // The server sends "X-Kind"; the lower-case lookup shows that header names ignore case.
        Assert.Equal("echo", get.GetResponseHeader("x-kind"));
        Assert.Equal((ulong)get.data.Length, get.downloadedBytes);

        Assert.StartsWith("POST /form application/x-www-form-urlencoded", post.text);
        // Form values are UTF-8 and percent-encoded: the character becomes the three bytes E7 8C
        // AB, a space becomes "+", and "&" becomes %26 so that it cannot be taken for a field
        // separator.
        Assert.EndsWith("name=%E7%8C%AB+%26+dog&n=5", post.text);

        Assert.StartsWith("POST /multi multipart/form-data", multi.text);
        Assert.Contains("name=field", multi.text);
        Assert.Contains("value-1", multi.text);
        Assert.Contains("filename=f.bin", multi.text);

        // A HEAD request reports the announced length of 77 but receives no body.
        Assert.Empty(head.data);
        Assert.Equal("77", head.GetResponseHeader("Content-Length"));
        Assert.Equal("head", head.GetResponseHeader("X-Kind"));
    }

    [Fact]
    public void Completes_on_the_main_thread_in_a_later_frame()
    {
        using var server = new LoopbackServer(_ => ServedResponse.Text("hi"));
        var req = WebRequest.Get(server.Url("/"));
        var op = req.SendWebRequest();
        int? thread = null;
        op.completed += _ => thread = Environment.CurrentManagedThreadId;
        // The answer is in, but only a frame publishes it.
        Wait.Until(() => req.downloadedBytes == 2, "the whole answer received");
        // All bytes are in, but no frame has been stepped since, so the request must still look
        // unfinished.
        Assert.False(req.isDone);
        Assert.Equal(WebRequestResult.InProgress, req.result);
        StepUntil(() => req.isDone);
        // The callback must run on the thread that steps frames, not on the one that received the
        // data.
        Assert.Equal(MainThread.Id, thread);
        Assert.Equal("hi", req.text);
        // A request can be sent only once, even after it has completed.
        Assert.Throws<InvalidOperationException>(() => req.SendWebRequest());
    }

    [Fact]
    public void A_worker_sends_without_the_main_thread_and_reads_the_answer_when_its_task_ends()
    {
        using var server = new LoopbackServer(_ => ServedResponse.Text("from a worker"));
        var req = WebRequest.Get(server.Url("/w"));
        req.downloadPath = Path.Combine(m_Dir, "w.txt");
        // No frame is stepped: the task completes by itself, on whichever thread the transfer ended.
        var sent = Task.Run(req.SendAsync);
        Wait.Until(() => sent.IsCompleted);

        Assert.True(req.isDone);
        Assert.Equal(WebRequestResult.Success, req.result);
        // "from a worker" is 13 bytes long.
        Assert.Equal(13, req.expectedBytes);
        Assert.Equal("from a worker", File.ReadAllText(req.downloadPath));
        Assert.Throws<InvalidOperationException>(() => req.SendWebRequest());
        // Headers can no longer be changed once the request has been sent.
        Assert.Throws<InvalidOperationException>(() => req.SetRequestHeader("X-Late", "1"));
    }

    /// <summary>
    /// Each row gives the kind of failure, the expected result, the response code and a fragment of
    /// the error text. The code is 0 where no response head arrived.
    /// </summary>
    public static TheoryData<string, WebRequestResult, long, string> Failures => new()
    {
        { "404", WebRequestResult.ProtocolError, 404, "404 Not Found" },
        { "500", WebRequestResult.ProtocolError, 500, "500 Internal Server Error" },
        { "timeout", WebRequestResult.ConnectionError, 0, "Request timeout" },
        { "truncated", WebRequestResult.ConnectionError, 200, "" },
        { "refused", WebRequestResult.ConnectionError, 0, "Cannot connect" },
        { "empty", WebRequestResult.ConnectionError, 0, "empty URL" },
        { "scheme", WebRequestResult.ConnectionError, 0, "Unsupported protocol" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_with_a_result_a_code_and_an_error_text(string kind, WebRequestResult result, long code, string errorPart)
    {
        // The timeout answer waits 5 s against a client limit of 1 s, and the truncated one
        // announces 5000 bytes but sends 1000.
        using var server = new LoopbackServer(r => r.Path switch
        {
            "/404" => ServedResponse.Text("no such file", 404, "Not Found"),
            "/500" => ServedResponse.Text("boom", 500, "Internal Server Error"),
            "/timeout" => new ServedResponse { Delay = TimeSpan.FromSeconds(5) },
            "/truncated" => new ServedResponse { Body = new byte[1000], DeclaredLength = 5000 },
            _ => ServedResponse.Text("?"),
        });
        // These three kinds never reach the test server: one URL points to a port where no
        // listener is expected, one is empty, and one uses a scheme the client does not support.
        string url = kind switch
        {
            "refused" => "http://127.0.0.1:1/x",
            "empty" => "",
            "scheme" => "ftp://127.0.0.1/x",
            _ => server.Url("/" + kind),
        };
        var target = Path.Combine(m_Dir, kind + ".bin");
        var req = WebRequest.Get(url);
        req.timeout = 1;
        req.downloadPath = target;
        req.SendWebRequest();
        StepUntil(() => req.isDone);

        Assert.Equal(result, req.result);
        // The truncated case is left out of the code comparison; its result and error are still
        // checked.
        if (kind != "truncated") Assert.Equal(code, req.responseCode);
        Assert.False(string.IsNullOrEmpty(req.error));
        Assert.Contains(errorPart, req.error);
        Assert.False(File.Exists(target), "a failed download leaves no file behind");
        Assert.Null(req.bodyMd5);
        // The body of an error answer is kept as text even though a download path was set, and no
        // file is created from it.
        if (kind == "404") Assert.Equal("no such file", req.text);
    }

    [Fact]
    public void Bytes_received_grow_while_the_body_arrives_and_stream_to_a_file_with_its_digest()
    {
        var body = RandomNumberGenerator.GetBytes(3 * 1024 * 1024);
        using var server = new LoopbackServer(_ => new ServedResponse { Body = body });
        // The server stops halfway through the body until Release is called, so the midway check
        // does not depend on network speed.
        server.SetFault("/big", Fault.HoldHalfway);
        // The "sub" folder does not exist yet, so the request has to create it.
        var target = Path.Combine(m_Dir, "sub", "big.bin");
        var req = WebRequest.Get(server.Url("/big"));
        req.downloadPath = target;
        req.SendWebRequest();
        StepUntil(() => req.downloadedBytes > 0, "the first half of the body received");
        // Sampled while the server is holding, so it must be at least 1 and below the full length.
        ulong seenMidway = req.downloadedBytes;
        Assert.False(req.isDone);
        server.Release("/big");
        StepUntil(() => req.isDone);
        Assert.InRange(seenMidway, 1UL, (ulong)body.Length - 1);
        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.Equal((ulong)body.Length, req.downloadedBytes);
        // The body went to the file, so none of it is kept in memory.
        Assert.Empty(req.data);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), req.bodyMd5);
    }

    public static TheoryData<string, int, int> ResumeAnswers => new()
    {
        // how the server answers "bytes=400-" (and a request without a range); requests made; bytes kept
        { "the rest", 1, 400 },
        { "the whole body", 1, 0 },
        { "range refused", 2, 0 },
        { "another range", 2, 0 },
    };

    /// <summary>
    /// The client already holds 400 of 1000 bytes. Only a 206 that starts at byte 400 lets it keep
    /// them; a full 200 answer replaces them within the same request.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResumeAnswers))]
    public void A_resumed_download_asks_for_the_rest_and_its_digest_covers_the_whole_file(string answer, int requests, int kept)
    {
        var body = RandomNumberGenerator.GetBytes(1000);
        using var server = new LoopbackServer(r =>
        {
            // No Range header means a request for the whole file, such as the second attempt after
            // an unusable range answer.
            if (!r.Headers.TryGetValue("Range", out var range)) return new ServedResponse { Body = body };
            Assert.Equal("bytes=400-", range);
            return answer switch
            {
                "the rest" => new ServedResponse { Status = 206, Reason = "Partial Content", Body = body[400..], Headers = { ["Content-Range"] = "bytes 400-999/1000" } },
                "range refused" => new ServedResponse { Status = 416, Reason = "Range Not Satisfiable", Headers = { ["Content-Range"] = "bytes */1000" } },
                "another range" => new ServedResponse { Status = 206, Reason = "Partial Content", Body = body[10..], Headers = { ["Content-Range"] = "bytes 10-999/1000" } },
                _ => new ServedResponse { Body = body },
            };
        });
        var target = Path.Combine(m_Dir, "resumed.part");
        // The length of this existing file is what makes the client ask for "bytes=400-".
        File.WriteAllBytes(target, body[..400]);
        var req = WebRequest.Get(server.Url("/file"));
        req.downloadPath = target;
        req.resumeDownload = true;
        req.SendWebRequest();
        StepUntil(() => req.isDone);
        Assert.Equal(WebRequestResult.Success, req.result);
        // A 416, or a part starting at byte 10 instead of 400, costs a second request and keeps
        // nothing: 2 requests, 0 bytes kept.
        Assert.Equal(requests, server.Requests.Count);
        Assert.Equal(kept, req.resumedBytes);
        Assert.Equal(body, File.ReadAllBytes(target));
        // The digest must also include the 400 bytes that were on disk beforehand, not just those
        // received now.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), req.bodyMd5);
    }

    [Fact]
    public void The_idle_time_out_ends_a_silent_transfer_but_not_a_slow_one()
    {
        var body = RandomNumberGenerator.GetBytes(64 * 1024);
        // 0.7 s before the head, then eight pieces 0.4 s apart: more than 3 s in all, never 1 s without a byte.
        using var slow = new LoopbackServer(_ => new ServedResponse { Body = body, Delay = TimeSpan.FromMilliseconds(700), PieceDelay = TimeSpan.FromMilliseconds(400) });
        var req = WebRequest.Get(slow.Url("/slow"));
        // The limit applies to the gap between received bytes and not to the whole transfer, so a
        // download lasting over 3 s passes with a limit of 1 s.
        req.idleTimeout = 1;
        req.SendWebRequest();
        StepUntil(() => req.isDone);
        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.Equal(body, req.data);

        using var silent = new LoopbackServer(_ => new ServedResponse { Body = body });
        // The hold is never released, so after the first half no byte arrives and the idle limit
        // ends the request.
        silent.SetFault("/silent", Fault.HoldHalfway);
        var stalled = WebRequest.Get(silent.Url("/silent"));
        stalled.idleTimeout = 1;
        stalled.SendWebRequest();
        StepUntil(() => stalled.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, stalled.result);
        Assert.Contains("nothing received for 1 s", stalled.error);
    }

    [Fact]
    public void File_urls_read_local_files()
    {
        var path = Path.Combine(m_Dir, "dir with space", "配置.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "local text");
        // The URI form percent-encodes the space and the non-ASCII name, so the client has to
        // decode the path before opening the file.
        var url = new Uri(path).AbsoluteUri;
        Assert.StartsWith("file:///", url);

        var get = WebRequest.Get(url);
        var head = WebRequest.Head(url);
        var missing = WebRequest.Get(new Uri(Path.Combine(m_Dir, "missing.txt")).AbsoluteUri);
        var post = WebRequest.Post(url, new WebForm());
        // Each request is finished before the next one is sent.
        foreach (var r in new[] { get, head, missing, post }) { r.SendWebRequest(); StepUntil(() => r.isDone); }

        Assert.Equal(WebRequestResult.Success, get.result);
        Assert.Equal("local text", get.text);
        Assert.Equal(200, get.responseCode);
        Assert.Equal(WebRequestResult.Success, head.result);
        // "local text" is 10 bytes, since WriteAllText adds no byte order mark by default.
        Assert.Equal("10", head.GetResponseHeader("content-length"));
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
        Assert.Contains("missing.txt", missing.error);
        // File URLs can only be read, so a POST ends as a connection error even though the file
        // exists.
        Assert.Equal(WebRequestResult.ConnectionError, post.result);
    }

    [Fact]
    public void Certificates_are_validated_unless_pinned_for_that_exact_endpoint()
    {
        using var cert = LoopbackServer.MakeCertificate();
        using var server = new LoopbackServer(_ => ServedResponse.Text("secret"), cert);
        using var other = LoopbackServer.MakeCertificate();
        try
        {
            // Makes a new request each time because one cannot be sent twice, and requires that
            // any failure names SSL, so an unrelated connection error cannot pass for a rejected
            // certificate.
            WebRequestResult Fetch()
            {
                var r = WebRequest.Get(server.Url("/"));
                r.SendWebRequest();
                StepUntil(() => r.isDone);
                if (r.result != WebRequestResult.Success) Assert.Contains("SSL", r.error);
                return r.result;
            }

            // With no pin, the self-signed certificate fails normal validation.
            Assert.Equal(WebRequestResult.ConnectionError, Fetch());

            // The endpoint is right but the certificate is another one, so the connection is still
            // refused.
            CertificatePins.Pin(new Uri(server.Url("/")), other);
            Assert.Equal(WebRequestResult.ConnectionError, Fetch());

            // The right certificate hash is pinned to a different port, wrapping to 1 past 65535,
            // and must not count for this one.
            CertificatePins.Pin("127.0.0.1", server.Port + 1 == 65536 ? 1 : server.Port + 1, SHA256.HashData(cert.RawData));
            Assert.Equal(WebRequestResult.ConnectionError, Fetch());

            // Replaces the earlier pin for this endpoint; host, port and certificate now all
            // match.
            CertificatePins.Pin(new Uri(server.Url("/")), cert);
            Assert.Equal(WebRequestResult.Success, Fetch());
        }
        finally
        {
            // Pins are static and would outlast this test, so they are removed even when an
            // assertion fails.
            CertificatePins.Unpin("127.0.0.1", server.Port);
            CertificatePins.Unpin("127.0.0.1", server.Port + 1);
        }
        // Pins are accepted for the loopback address used above, but a host name or a private
        // network address throws.
        Assert.Throws<ArgumentException>(() => CertificatePins.Pin("example.com", 443, new byte[32]));
        Assert.Throws<ArgumentException>(() => CertificatePins.Pin("10.0.0.1", 443, new byte[32]));
    }

    [Fact]
    public void Abort_ends_a_running_request()
    {
        using var server = new LoopbackServer(_ => new ServedResponse { Delay = TimeSpan.FromSeconds(5) });
        var req = WebRequest.Get(server.Url("/slow"));
        req.SendWebRequest();
        // One short frame runs before the abort; the server's 5 s delay means no answer can have
        // arrived by then.
        FrameLoop.Step(0.02f);
        req.Abort();
        // Abort does not replace the normal completion path: frames are stepped until the request
        // reports its end.
        StepUntil(() => req.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, req.result);
        Assert.Equal("Request aborted", req.error);
    }
}
