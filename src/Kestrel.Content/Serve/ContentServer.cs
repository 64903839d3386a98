using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Kestrel.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrel.Content.Serve;

/// <summary>
/// Serves a built content folder (module configuration, manifests, dependency files, bundles) over
/// HTTPS with a certificate made at start, or over plain HTTP on loopback when asked. Query strings
/// (the clients' cache-busting "?v=") are ignored; nothing outside the folder is reachable.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    readonly WebApplication m_App;

    readonly string m_Root;

    ContentServer(WebApplication app, string root, Uri baseUrl, string mount, X509Certificate2? certificate)
    {
        m_App = app;
        m_Root = root;
        BaseUrl = baseUrl;
        ContentUrl = new Uri(baseUrl, mount + "/");
        Certificate = certificate;
    }

    /// <summary>The server's root, ending in "/", e.g. https://127.0.0.1:8443/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>Where the folder is served, ending in "/": the server's root, or the path its build was made for (https://127.0.0.1:8443/mivano/gild_4/).</summary>
    public Uri ContentUrl { get; }

    /// <summary>The certificate made at start; null for plain HTTP.</summary>
    public X509Certificate2? Certificate { get; }

    /// <summary>The certificate's SHA-256 fingerprint (colon-separated hexadecimal); null for plain HTTP.</summary>
    public string? Fingerprint => Certificate is null ? null : ServerCertificate.Fingerprint(Certificate);

    /// <summary>Starts serving and returns once the server listens. Throws when the folder is missing or the port is taken.</summary>
    public static ContentServer Start(ContentServerOptions options)
    {
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"content folder {root} does not exist; build it first (kestrel-content build)");
        if (options.PlainHttp && !IPAddress.IsLoopback(options.Address))
            throw new ArgumentException($"plain HTTP is only allowed on a loopback address, not {options.Address}; leave out the plain-HTTP flag to serve HTTPS");

        // The certificate, and the handshake context that goes with it, are made beside the server's own
        // start; the first handshake waits for the context.
        var certificate = options.PlainHttp ? null : Task.Run(() => ServerCertificate.Create(options.Address));
        var context = certificate?.ContinueWith(made => SslStreamCertificateContext.Create(made.Result, additionalCertificates: null),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        var log = options.RequestLog ?? Log.Info;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(options.Address, options.Port, listen =>
            {
                if (context is not null)
                    listen.UseHttps(new TlsHandshakeCallbackOptions
                    {
                        OnConnection = async _ => new SslServerAuthenticationOptions { ServerCertificateContext = await context },
                    });
            });
        });
        var app = builder.Build();
        Uri? origin = null;
        var files = new PhysicalFileProvider(root);
        app.Lifetime.ApplicationStopped.Register(files.Dispose);
        void Content(IApplicationBuilder branch)
        {
            branch.Use((context, next) => ServeModuleConfig(context, next, files, origin!));
            branch.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = files,
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
                ContentTypeProvider = ContentTypes(),
            });
            branch.Run(NotFound);
        }
        string mount = ContentMount.Find(root);
        app.Use((context, next) => LogRequest(context, next, log));
        if (mount.Length == 0) Content(app);
        else
        {
            app.Map(mount, Content);
            app.Run(NotFound);
        }
        app.StartAsync().GetAwaiter().GetResult();
        X509Certificate2? made;
        try { made = certificate?.GetAwaiter().GetResult(); }
        catch
        {
            // No certificate, no server: stop the half-started one before reporting why.
            app.StopAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        int port = new Uri(address).Port;
        // A server on every address is reached here through loopback.
        var reach = options.Address.Equals(IPAddress.Any) ? IPAddress.Loopback
            : options.Address.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback
            : options.Address;
        var host = reach.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{reach}]" : reach.ToString();
        var baseUrl = new Uri($"{(made is null ? "http" : "https")}://{host}:{port}/");
        origin = baseUrl;
        return new ContentServer(app, root, baseUrl, mount, made);
    }

    /// <summary>
    /// The URLs an App takes as its content server (--web-url): the folder of each "ModuleConfig.txt"
    /// without its platform and version folders.
    /// </summary>
    public IReadOnlyList<Uri> WebUrls()
    {
        var urls = new List<Uri>();
        foreach (var file in ContentMount.ModuleConfigs(m_Root))
        {
            var parts = Path.GetRelativePath(m_Root, Path.GetDirectoryName(file)!).Split(Path.DirectorySeparatorChar);
            if (parts.Length < 2 || parts[0] == ".") continue;
            var path = string.Join('/', parts[..^2].Select(Uri.EscapeDataString));
            urls.Add(new Uri(ContentUrl, path.Length == 0 ? "" : path + "/"));
        }
        return urls;
    }

    static async Task ServeModuleConfig(HttpContext context, RequestDelegate next, PhysicalFileProvider files, Uri origin)
    {
        var path = context.Request.Path.Value ?? "";
        if (!path.EndsWith("/" + ModuleConfig.FileName, StringComparison.Ordinal) || !(HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)))
        {
            await next(context);
            return;
        }
        var file = files.GetFileInfo(path);
        if (!file.Exists || file.IsDirectory || file.PhysicalPath is null)
        {
            await next(context);
            return;
        }
        var bytes = ModuleConfigRewriter.Rewrite(await File.ReadAllBytesAsync(file.PhysicalPath, context.RequestAborted), origin);
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsGet(context.Request.Method)) await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    static FileExtensionContentTypeProvider ContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        types.Mappings[".json"] = "application/json; charset=utf-8";
        types.Mappings[".abx"] = "application/octet-stream";
        return types;
    }

    static async Task LogRequest(HttpContext context, RequestDelegate next, Action<string> log)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            await next(context);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} failed: {e.Message}");
            throw;
        }
        finally
        {
            long bytes = context.Response.ContentLength ?? 0;
            log($"{context.Connection.RemoteIpAddress} {context.Request.Method} {context.Request.Path}{context.Request.QueryString} {context.Response.StatusCode} {bytes} B {watch.Elapsed.TotalMilliseconds:0.0} ms");
        }
    }

    /// <summary>Stops listening; running transfers are cut after a short grace period.</summary>
    public async ValueTask DisposeAsync()
    {
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await m_App.StopAsync(grace.Token); }
        catch (OperationCanceledException) { }
        await m_App.DisposeAsync();
        Certificate?.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
