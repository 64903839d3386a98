/*
 * Starts content servers over a temporary folder and requests files from them with real HTTP
 * clients, and once with the engine's own request class. The constructor lays out a configuration,
 * a five-byte bundle and a file just outside the root; the tests reuse these or replace part of
 * them. Over HTTPS the client accepts just the server's own certificate, while the engine request
 * relies on a pin. Request log lines collect in m_Log, which is shared with the server and read
 * under its lock.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using Kestrel.Content.Serve;
using Kestrel.Engine;
using WebRequest = Kestrel.Engine.WebRequest;

namespace Kestrel.Content.Tests.Serve;

public sealed class ContentServerTests : EngineTest
{
    readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-serve-").FullName;
    /// <summary>
    /// Guarded by locking the list itself, because the server may report a request from another
    /// thread.
    /// </summary>
    readonly List<string> m_Log = new();
    static readonly string s_Config = ModuleJson.Write(new ModuleConfig { appVersion = "1.0.5" });

    public ContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "mivano/gild_4/pc/1.0.5"));
        File.WriteAllText(Path.Combine(m_Root, "mivano/gild_4/pc/1.0.5/ModuleConfig.txt"), s_Config);
        Directory.CreateDirectory(Path.Combine(m_Root, "zamplo_res/pc/1.0.5/base/1.0.2/base"));
        File.WriteAllBytes(Path.Combine(m_Root, "zamplo_res/pc/1.0.5/base/1.0.2/base/luacore.abx"), new byte[] { 1, 2, 3, 4, 5 });
        // Lies beside m_Root, not in it, as the target the path-escape requests must fail to
        // reach. The root's unique folder name is part of the file name, so test instances do not
        // clash.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(m_Root)!, "outside-" + Path.GetFileName(m_Root) + ".txt"), "secret");
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(m_Root, recursive: true);
        // Deleting the root does not cover this file, so it needs its own delete.
        File.Delete(Path.Combine(Path.GetDirectoryName(m_Root)!, "outside-" + Path.GetFileName(m_Root) + ".txt"));
    }

    ContentServer Start(bool plainHttp) => ContentServer.Start(new ContentServerOptions
    {
        Root = m_Root,
        PlainHttp = plainHttp,
        RequestLog = line => { lock (m_Log) m_Log.Add(line); },
    });

    /// <summary>
    /// The callback's answer replaces the usual validation result, so a self-signed certificate
    /// passes, but only if its raw bytes equal those of this server's certificate.
    /// </summary>
    static HttpClient TrustingOnly(ContentServer server) => new(new HttpClientHandler
    {
        ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert is not null && cert.RawData.SequenceEqual(server.Certificate!.RawData),
    });

    [Fact]
    public async Task Serves_the_folder_over_https_with_the_printed_certificate_and_logs_each_request()
    {
        await using var server = Start(plainHttp: false);
        Assert.Equal("https", server.BaseUrl.Scheme);
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(server.BaseUrl.Host)));
        // The fingerprint is the SHA-256 of the raw certificate, written as upper-case byte pairs
        // joined by colons; bytes 10 and 255 would read 0A:FF.
        Assert.Equal(string.Join(':', SHA256.HashData(server.Certificate!.RawData).Select(b => b.ToString("X2"))), server.Fingerprint);

        using var client = TrustingOnly(server);
        var config = await client.GetAsync(new Uri(server.BaseUrl, "mivano/gild_4/pc/1.0.5/ModuleConfig.txt"));
        Assert.Equal(HttpStatusCode.OK, config.StatusCode);
        Assert.Equal(s_Config, await config.Content.ReadAsStringAsync());

        // The v query must not affect which file is found, though it does show up in the request
        // log below.
        var bundle = await client.GetAsync(new Uri(server.BaseUrl, "zamplo_res/pc/1.0.5/base/1.0.2/base/luacore.abx?v=1766400000000"));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, await bundle.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", bundle.Content.Headers.ContentType?.MediaType);

        // HEAD has to announce the length of 5 that a GET would deliver.
        var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri(server.BaseUrl, "zamplo_res/pc/1.0.5/base/1.0.2/base/luacore.abx")));
        Assert.Equal(5, head.Content.Headers.ContentLength);

        // Covers a missing file, a folder, and two escapes from the root, one with an encoded
        // slash and one with encoded dots. Either 404 or 400 counts as a refusal.
        foreach (var path in new[] { "missing.abx", "zamplo_res/", "..%2F" + "outside-" + Path.GetFileName(m_Root) + ".txt", "%2e%2e/outside-" + Path.GetFileName(m_Root) + ".txt" })
        {
            var r = await client.GetAsync(server.BaseUrl + path);
            Assert.True(r.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, path + " gave " + r.StatusCode);
        }

        lock (m_Log)
        {
            Assert.Contains(m_Log, l => l.Contains("GET /zamplo_res/pc/1.0.5/base/1.0.2/base/luacore.abx?v=1766400000000 200 5 B"));
            Assert.Contains(m_Log, l => l.Contains("GET /missing.abx 404"));
        }

        // Without the certificate, a normally validating client refuses the server.
        using var normal = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => normal.GetAsync(server.BaseUrl));
    }

    [Fact]
    public async Task A_build_is_served_at_its_base_path_with_module_urls_naming_this_machine_moved_to_the_server()
    {
        // The builder's layout for base URL https://127.0.0.1/mivano/gild_4/: the configuration under
        // pc/1.0.5/, the module roots under zamplo_res/.
        Directory.Delete(Path.Combine(m_Root, "mivano"), recursive: true);
        Directory.CreateDirectory(Path.Combine(m_Root, "pc/1.0.5"));
        File.WriteAllText(Path.Combine(m_Root, "pc/1.0.5/ModuleConfig.txt"), ModuleJson.Write(new ModuleConfig
        {
            appVersion = "1.0.5",
            modules =
            [
                new() { name = "base", version = "1.0.2", url = "https://127.0.0.1/mivano/gild_4/zamplo_res/" },
                new() { name = "hall", version = "1.0.1", url = "https://cdn.example.com/zamplo_res/" },
            ],
            connectUrlList = ["http://localhost:9/", "https://mirror.example.com/"],
        }));
        await using var server = Start(plainHttp: true);
        // The base path comes from the configuration: the base module's URL without its trailing
        // zamplo_res/ leaves /mivano/gild_4/.
        Assert.Equal(new Uri(server.BaseUrl, "mivano/gild_4/"), server.ContentUrl);
        Assert.Equal(new[] { server.ContentUrl }, server.WebUrls());

        using var client = new HttpClient();
        var text = await client.GetStringAsync(new Uri(server.ContentUrl, "pc/1.0.5/ModuleConfig.txt?v=1"));
        var doc = System.Text.Json.JsonDocument.Parse(text).RootElement;
        // The trailing slash goes so that paths beginning with a slash can be appended.
        string own = server.BaseUrl.AbsoluteUri.TrimEnd('/');
        // Scheme, host and port become the server's while the path stays. The same happens to
        // localhost:9 in connectUrlList, and URLs naming other hosts come through untouched.
        Assert.Equal(own + "/mivano/gild_4/zamplo_res/", doc.GetProperty("modules")[0].GetProperty("url").GetString());
        Assert.Equal("https://cdn.example.com/zamplo_res/", doc.GetProperty("modules")[1].GetProperty("url").GetString());
        Assert.Equal(own + "/", doc.GetProperty("connectUrlList")[0].GetString());
        Assert.Equal("https://mirror.example.com/", doc.GetProperty("connectUrlList")[1].GetString());
        Assert.Equal("1.0.5", doc.GetProperty("appVersion").GetString());

        var bundle = own + "/mivano/gild_4/zamplo_res/pc/1.0.5/base/1.0.2/base/luacore.abx";
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, await client.GetByteArrayAsync(bundle));
        // The file does exist at this place under the root, but with a base path in force it is
        // reachable only below that path.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(own + "/zamplo_res/pc/1.0.5/base/1.0.2/base/luacore.abx")).StatusCode);
    }

    [Fact]
    public async Task Plain_http_is_served_on_loopback_and_refused_elsewhere()
    {
        // The block stops this server before the refusals are tried.
        await using (var server = Start(plainHttp: true))
        {
            Assert.Equal("http", server.BaseUrl.Scheme);
            Assert.Null(server.Certificate);
            using var client = new HttpClient();
            Assert.Equal(s_Config, await client.GetStringAsync(new Uri(server.BaseUrl, "mivano/gild_4/pc/1.0.5/ModuleConfig.txt")));
        }
        // Address Any would listen beyond loopback, which plain HTTP does not allow.
        Assert.Throws<ArgumentException>(() => ContentServer.Start(new ContentServerOptions { Root = m_Root, PlainHttp = true, Address = IPAddress.Any }));
        // PlainHttp is left unset here, so the missing folder is the cause of the exception.
        Assert.Throws<DirectoryNotFoundException>(() => ContentServer.Start(new ContentServerOptions { Root = Path.Combine(m_Root, "nope") }));
    }

    [Fact]
    public void The_embedded_server_is_trusted_by_engine_requests_through_its_pin()
    {
        using var server = EmbeddedContentServer.Start(m_Root);
        try
        {
            var req = WebRequest.Get(new Uri(server.BaseUrl, "zamplo_res/pc/1.0.5/base/1.0.2/base/luacore.abx").AbsoluteUri);
            req.SendWebRequest();
            // The request completes while frames are being stepped, so the test keeps stepping
            // until isDone.
            StepUntil(() => req.isDone, frame: 0.02f);
            Assert.Equal(WebRequestResult.Success, req.result);
            Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, req.data);
        }
        finally
        {
            // Pins are kept per host and port outside this test, so the entry is removed even on
            // failure; otherwise it could meet a later server on the same port.
            CertificatePins.Unpin(server.BaseUrl.Host, server.BaseUrl.Port);
        }
    }
}
