using System.Diagnostics;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Kestrel.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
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

    ContentServer(WebApplication app, Uri baseUrl, X509Certificate2? certificate)
    {
        m_App = app;
        BaseUrl = baseUrl;
        Certificate = certificate;
    }

    /// <summary>The server's root, ending in "/", e.g. https://127.0.0.1:8443/.</summary>
    public Uri BaseUrl { get; }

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

        var certificate = options.PlainHttp ? null : ServerCertificate.Create(options.Address);
        var log = options.RequestLog ?? Log.Info;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(options.Address, options.Port, listen =>
            {
                if (certificate is not null) listen.UseHttps(certificate);
            });
        });
        var app = builder.Build();
        app.Use((context, next) => LogRequest(context, next, log));
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = ContentTypes(),
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        app.StartAsync().GetAwaiter().GetResult();

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        int port = new Uri(address).Port;
        // A server on every address is reached here through loopback.
        var reach = options.Address.Equals(IPAddress.Any) ? IPAddress.Loopback
            : options.Address.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback
            : options.Address;
        var host = reach.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{reach}]" : reach.ToString();
        var baseUrl = new Uri($"{(certificate is null ? "http" : "https")}://{host}:{port}/");
        return new ContentServer(app, baseUrl, certificate);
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
