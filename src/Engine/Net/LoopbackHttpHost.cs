using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DuelField.Engine.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DuelField.Engine.Net;

/// <summary>What a route handler sees of a request.</summary>
public sealed record LoopbackRequest(string Method, string Path, string QueryString, IReadOnlyDictionary<string, string> Query);

/// <summary>What a route handler answers.</summary>
public sealed record LoopbackResponse(int StatusCode, byte[] Body, string ContentType = "application/json; charset=utf-8")
{
    /// <summary>Extra response headers (for example "Location" of a redirect).</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    public static LoopbackResponse Json(string json, int statusCode = 200) => new(statusCode, Encoding.UTF8.GetBytes(json));

    public static LoopbackResponse Text(string text, int statusCode = 200) => new(statusCode, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    public static LoopbackResponse NotFound(string? why = null) => Text(why ?? "not found", 404);
}

/// <summary>
/// A fault a test puts on one route: wait <see cref="Delay"/> first, then answer with <see cref="StatusCode"/>
/// instead of the handler's, with <see cref="ReplacementBody"/> instead of its body, cut the body off halfway and drop
/// the connection (<see cref="BreakBody"/>), or never answer at all (<see cref="NeverAnswer"/>, until the client gives up
/// or the host stops).
/// </summary>
public sealed record RouteFault
{
    public TimeSpan Delay { get; init; }
    public int? StatusCode { get; init; }
    public byte[]? ReplacementBody { get; init; }
    public bool BreakBody { get; init; }
    public bool NeverAnswer { get; init; }
}

/// <summary>
/// The embedded HTTP host on 127.0.0.1 with an ephemeral port (Kestrel). The game registers routes (exact path →
/// handler) at any time, before or after start: the bundled tuning file, the tracking endpoint. Handlers run on
/// server threads: they must not touch scene state. Only GET and HEAD are served, and only to requests whose Host
/// header names the loopback address, so a web page cannot reach it through a rebound host name.
/// </summary>
public sealed class LoopbackHttpHost : IDisposable
{
    private readonly ConcurrentDictionary<string, Func<LoopbackRequest, CancellationToken, Task<LoopbackResponse>>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RouteFault> _faults = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private readonly GameLog? _log;
    private WebApplication? _app;
    private Task _starting = Task.CompletedTask;
    private int _requests;
    private int _disposed;

    private LoopbackHttpHost(GameLog? log) => _log = log;

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseUrl { get; private set; } = new("http://127.0.0.1/");

    public int Port => BaseUrl.Port;

    /// <summary>Requests received so far (all routes, also refused ones).</summary>
    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>
    /// Binds a loopback port at once and returns: the server itself starts on a worker, and a request sent before it
    /// is up waits in the port's queue. Start-up no longer waits for the web stack.
    /// </summary>
    public static LoopbackHttpHost Start(GameLog? log = null)
    {
        var host = new LoopbackHttpHost(log);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        host.BaseUrl = new Uri($"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/");
        log?.Info($"loopback host listening at {host.BaseUrl}");
        host._starting = Task.Run(() => host.ServeAsync(socket));
        return host;
    }

    /// <summary>Like <see cref="Start"/>, finished once the server answers.</summary>
    public static async Task<LoopbackHttpHost> StartAsync(GameLog? log = null)
    {
        var host = Start(log);
        await host._starting.ConfigureAwait(false);
        return host;
    }

    private async Task ServeAsync(Socket socket)
    {
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = [],
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = Environments.Production,
            });
            builder.Logging.ClearProviders();
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
            builder.WebHost.UseSetting(WebHostDefaults.PreferHostingUrlsKey, "false");
            builder.WebHost.ConfigureKestrel(o =>
            {
                o.AddServerHeader = false;
                o.ListenHandle((ulong)socket.SafeHandle.DangerousGetHandle());
            });
            var app = builder.Build();
            app.Run(HandleAsync);
            await app.StartAsync().ConfigureAwait(false);
            // The server owns the port now: this socket object must never close it too.
            socket.SafeHandle.SetHandleAsInvalid();
            // Dispose waits for this task before it stops the server.
            _app = app;
        }
        catch (Exception ex)
        {
            socket.Dispose();
            _log?.Error($"loopback host at {BaseUrl} failed to start: {ex.Message}");
            throw;
        }
    }

    public string UrlFor(string path) => new Uri(BaseUrl, path.TrimStart('/')).ToString();

    /// <summary>Serves <paramref name="path"/> (exact, query ignored) with <paramref name="handler"/>; replaces an earlier handler.</summary>
    public void Map(string path, Func<LoopbackRequest, LoopbackResponse> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Map(path, (r, _) => Task.FromResult(handler(r)));
    }

    public void Map(string path, Func<LoopbackRequest, CancellationToken, Task<LoopbackResponse>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _routes[Normalize(path)] = handler;
    }

    public bool Unmap(string path) => _routes.TryRemove(Normalize(path), out _);

    public bool IsMapped(string path) => _routes.ContainsKey(Normalize(path));

    /// <summary>Puts a fault on <paramref name="path"/> (null removes it). Applies to routes with and without a handler.</summary>
    public void SetFault(string path, RouteFault? fault)
    {
        if (fault == null)
        {
            _faults.TryRemove(Normalize(path), out _);
        }
        else
        {
            _faults[Normalize(path)] = fault;
        }
    }

    public void ClearFaults() => _faults.Clear();

    private static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.StartsWith('/') ? path : "/" + path;
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        Interlocked.Increment(ref _requests);
        var request = ctx.Request;
        var hostName = request.Host.Host;
        if (hostName is not ("127.0.0.1" or "localhost" or "[::1]"))
        {
            await WriteAsync(ctx, LoopbackResponse.Text("misdirected request", 421), CancellationToken.None).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            ctx.Response.Headers.Allow = "GET, HEAD";
            await WriteAsync(ctx, LoopbackResponse.Text("method not allowed", 405), CancellationToken.None).ConfigureAwait(false);
            return;
        }
        var path = request.Path.HasValue ? request.Path.Value! : "/";
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
        var token = linked.Token;
        _faults.TryGetValue(path, out var fault);
        try
        {
            if (fault?.NeverAnswer == true)
            {
                await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
            }
            if (fault is { Delay: var delay } && delay > TimeSpan.Zero)
            {
                await Task.Delay(delay, token).ConfigureAwait(false);
            }
            LoopbackResponse response;
            if (_routes.TryGetValue(path, out var handler))
            {
                var query = request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal);
                try
                {
                    response = await handler(new LoopbackRequest(request.Method, path, request.QueryString.Value ?? "", query), token).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    _log?.Error($"loopback host: handler of {path} failed: {ex.Message}");
                    response = LoopbackResponse.Text("internal error", 500);
                }
            }
            else
            {
                response = LoopbackResponse.NotFound();
            }
            if (fault != null)
            {
                response = response with
                {
                    StatusCode = fault.StatusCode ?? response.StatusCode,
                    Body = fault.ReplacementBody ?? response.Body,
                };
            }
            if (fault?.BreakBody == true)
            {
                await WriteBrokenAsync(ctx, response, token).ConfigureAwait(false);
                return;
            }
            await WriteAsync(ctx, response, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            ctx.Abort();
        }
    }

    private static async Task WriteAsync(HttpContext ctx, LoopbackResponse response, CancellationToken token)
    {
        ctx.Response.StatusCode = response.StatusCode;
        ctx.Response.ContentType = response.ContentType;
        ctx.Response.ContentLength = response.Body.Length;
        ctx.Response.Headers.CacheControl = "no-store";
        if (response.Headers != null)
        {
            foreach (var (name, value) in response.Headers)
            {
                ctx.Response.Headers[name] = value;
            }
        }
        if (!HttpMethods.IsHead(ctx.Request.Method))
        {
            await ctx.Response.Body.WriteAsync(response.Body, token).ConfigureAwait(false);
        }
    }

    /// <summary>Announces the whole body, sends half of it, then drops the connection.</summary>
    private static async Task WriteBrokenAsync(HttpContext ctx, LoopbackResponse response, CancellationToken token)
    {
        var body = response.Body.Length >= 2 ? response.Body : Encoding.UTF8.GetBytes("{\"broken\": true}");
        ctx.Response.StatusCode = response.StatusCode;
        ctx.Response.ContentType = response.ContentType;
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), token).ConfigureAwait(false);
        await ctx.Response.Body.FlushAsync(token).ConfigureAwait(false);
        ctx.Abort();
    }

    /// <summary>Stops listening; requests held by a never-answer fault are dropped.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        _stopping.Cancel();
        try
        {
            _starting.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // Reported when it happened.
        }
        var app = _app;
        if (app != null)
        {
            Task.Run(async () =>
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                await app.StopAsync(cts.Token).ConfigureAwait(false);
                await app.DisposeAsync().ConfigureAwait(false);
            }).GetAwaiter().GetResult();
        }
    }
}
