/*
 * Runs an in-process web server on a free loopback port, so transfer code can be tested against
 * real sockets that misbehave on request. A test puts files under Root and sets faults by path;
 * Serve logs each request, looks up the fault for its path and then answers from the file. Test
 * threads and request threads share the fault and hold tables, the request log and the two
 * counters, which is why these are concurrent collections or interlocked integers. Held requests
 * wait on a gate that Release, ClearFaults or Dispose opens.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Kestrel.Content.Serve;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrel.Shell.Tests.Net;

enum Fault { Status, Delay, Truncate, Corrupt, Hold }

/// <summary>
/// A loopback file server for transfer tests: serves the files of <see cref="Root"/> and, per path,
/// answers with an error status, waits, cuts the body short, flips its bytes or holds it until
/// released. Query strings are ignored, as by the real content server.
/// </summary>
sealed class FaultServer : IDisposable
{
    readonly WebApplication m_App;
    /// <summary>
    /// Keyed by path with one leading slash, the form in which Serve looks it up.
    /// </summary>
    readonly ConcurrentDictionary<string, (Fault kind, int status, TimeSpan delay)> m_Faults = new();
    /// <summary>
    /// Serve creates a gate when a held request arrives, so a Release before that finds nothing to
    /// open.
    /// </summary>
    readonly ConcurrentDictionary<string, TaskCompletionSource> m_Holds = new();
    int m_InFlight;
    int m_MaxInFlight;

    public readonly string Root = Directory.CreateTempSubdirectory("kestrel-fault-").FullName;
    public readonly ConcurrentQueue<string> Requests = new();
    public Uri BaseUrl { get; }
    public X509Certificate2? Certificate { get; }

    public FaultServer(bool https = false)
    {
        Certificate = https ? ServerCertificate.Create(IPAddress.Loopback) : null;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so several servers can run side by side.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => { if (Certificate is not null) l.UseHttps(Certificate); }));
        m_App = builder.Build();
        m_App.Run(Serve);
        m_App.StartAsync().GetAwaiter().GetResult();
        // The chosen port is known once the server has started, so this must follow StartAsync.
        var address = m_App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = new Uri($"{(https ? "https" : "http")}://127.0.0.1:{new Uri(address).Port}/");
    }

    /// <summary>The most requests that were being answered at one time.</summary>
    public int MaxInFlight => Volatile.Read(ref m_MaxInFlight);

    /// <summary>
    /// Matches a substring of path plus query, so "a" also counts "/data.bin".
    /// </summary>
    public int CountRequests(string pathPart) => Requests.Count(r => r.Contains(pathPart, StringComparison.Ordinal));

    public void Put(string relativePath, byte[] bytes)
    {
        // The path must not begin with a slash, since Path.Combine would then drop Root.
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Replaces an earlier fault for the same path. Status is read for Fault.Status and delay for
    /// Fault.Delay; the other kinds ignore both.
    /// </summary>
    public void SetFault(string path, Fault kind, int status = 500, TimeSpan delay = default) =>
        m_Faults["/" + path.TrimStart('/')] = (kind, status, delay);

    public void ClearFaults()
    {
        // Faults go first, so that a request arriving after the gates open does not find Hold and
        // wait again.
        m_Faults.Clear();
        ReleaseAll();
    }

    /// <summary>Lets a held request go on.</summary>
    public void Release(string path)
    {
        if (m_Holds.TryRemove("/" + path.TrimStart('/'), out var gate)) gate.TrySetResult();
    }

    public void ReleaseAll()
    {
        foreach (var key in m_Holds.Keys) Release(key);
    }

    async Task Serve(HttpContext context)
    {
        string path = Uri.UnescapeDataString(context.Request.Path.Value ?? "/");
        Requests.Enqueue(path + context.Request.QueryString);
        int now = Interlocked.Increment(ref m_InFlight);
        int seen;
        // Raises the maximum without a lock. With now 3 and seen 2 it stores 3; if another request
        // changed the value in between, the exchange returns something other than seen and the
        // loop reads again.
        while (now > (seen = Volatile.Read(ref m_MaxInFlight)) && Interlocked.CompareExchange(ref m_MaxInFlight, now, seen) != seen) { }
        try
        {
            if (HttpMethods.IsPost(context.Request.Method))
            {
                // A POST is echoed with its media type and body, before files or faults are
                // considered.
                using var reader = new StreamReader(context.Request.Body);
                await context.Response.WriteAsync($"POST {context.Request.ContentType?.Split(';')[0]} {await reader.ReadToEndAsync()}");
                return;
            }
            var file = Path.Combine(Root, path.TrimStart('/'));
            byte[]? body = File.Exists(file) ? await File.ReadAllBytesAsync(file) : null;
            if (m_Faults.TryGetValue(path, out var fault))
            {
                switch (fault.kind)
                {
                    case Fault.Status:
                        context.Response.StatusCode = fault.status;
                        return;
                    case Fault.Delay:
                        await Task.Delay(fault.delay, context.RequestAborted);
                        break;
                    case Fault.Hold:
                        // Requests for one path share a gate and are released together;
                        // unreleased, the wait times out after 30 s.
                        var gate = m_Holds.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
                        await gate.Task.WaitAsync(TimeSpan.FromSeconds(30), context.RequestAborted);
                        break;
                    case Fault.Truncate when body is not null:
                        // Announces the full length but sends half, 2500 of 5000 bytes. The flush
                        // pushes that half out before the connection is cut.
                        context.Response.ContentLength = body.Length;
                        await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                        await context.Response.Body.FlushAsync();
                        context.Abort();
                        return;
                    case Fault.Corrupt when body is not null:
                        // XOR with a nonzero value changes each byte but keeps the length, so a
                        // length check alone cannot notice.
                        body = body.Select(b => (byte)(b ^ 0x5A)).ToArray();
                        break;
                }
            }
            if (body is null)
            {
                context.Response.StatusCode = 404;
                return;
            }
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body);
        }
        catch (OperationCanceledException) { }
        finally
        {
            Interlocked.Decrement(ref m_InFlight);
        }
    }

    public void Dispose()
    {
        // Held requests are let go first so they do not keep the server from stopping; the folder
        // is deleted after the server is gone.
        ReleaseAll();
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { m_App.StopAsync(grace.Token).GetAwaiter().GetResult(); } catch (OperationCanceledException) { }
        m_App.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Certificate?.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
