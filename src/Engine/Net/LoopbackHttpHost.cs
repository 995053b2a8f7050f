using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DuelField.Engine.Net;

// Minimal embedded host written by the controller work so the tuning download has its default address
// before the foundation version lands; the foundation version replaces this file at merge.

/// <summary>
/// A small HTTP host on 127.0.0.1 (port chosen by the system) that serves fixed documents by path. It answers
/// only loopback clients and only GET.
/// </summary>
public sealed class LoopbackHttpHost : IAsyncDisposable, IDisposable
{
    private readonly ConcurrentDictionary<string, (string ContentType, byte[] Body)> _documents = new(StringComparer.Ordinal);
    private readonly WebApplication _app;

    private LoopbackHttpHost(WebApplication app) => _app = app;

    /// <summary>"http://127.0.0.1:PORT" without a final slash.</summary>
    public string BaseAddress { get; private set; } = "";

    public static LoopbackHttpHost Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var host = new LoopbackHttpHost(app);
        app.Run(host.HandleAsync);
        app.StartAsync().GetAwaiter().GetResult();
        host.BaseAddress = app.Urls.First().TrimEnd('/');
        return host;
    }

    /// <summary>Serves <paramref name="body"/> at <paramref name="path"/> (starting with "/").</summary>
    public void Serve(string path, byte[] body, string contentType = "application/json") => _documents[path] = (contentType, body);

    public string UrlOf(string path) => BaseAddress + path;

    private async Task HandleAsync(HttpContext context)
    {
        var remote = context.Connection.RemoteIpAddress;
        if (remote == null || !System.Net.IPAddress.IsLoopback(remote) || context.Request.Method != HttpMethods.Get)
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        if (!_documents.TryGetValue(context.Request.Path.Value ?? "", out var doc))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = doc.ContentType;
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.Body.WriteAsync(doc.Body, context.RequestAborted).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync().ConfigureAwait(false);

    public void Dispose() => _app.StopAsync().GetAwaiter().GetResult();
}
