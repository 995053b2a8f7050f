using System.Net;

namespace DuelField.Engine.Net;

// Minimal request written by the controller work so the tuning download compiles before the foundation
// version lands; the foundation version replaces this file at merge.

/// <summary>
/// An HTTP GET that runs in the background and is polled from the frame loop: <see cref="IsDone"/>, then
/// <see cref="Error"/> or <see cref="Text"/>. Redirects are not followed; a body over <see cref="MaxBodyBytes"/>
/// is an error (reading stops there).
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const long DefaultMaxBodyBytes = 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cancel = new();
    private readonly ManualResetEventSlim _finished = new();
    private volatile bool _done;
    private volatile string? _error;
    private volatile string? _text;

    private WebRequest(string url, long maxBodyBytes)
    {
        Url = url;
        MaxBodyBytes = maxBodyBytes;
    }

    public string Url { get; }
    public long MaxBodyBytes { get; }

    /// <summary>True once the transfer has finished, successfully or not.</summary>
    public bool IsDone => _done;

    /// <summary>Why the request failed (also "not complete" for a request read before it is done), or null.</summary>
    public string? Error => _done ? _error : "request is not complete";

    /// <summary>The response body as UTF-8 text once done without error.</summary>
    public string? Text => _done && _error == null ? _text : null;

    /// <summary>Starts a GET of <paramref name="url"/> (http or https only).</summary>
    public static WebRequest Get(string url, long maxBodyBytes = DefaultMaxBodyBytes)
    {
        var request = new WebRequest(url, maxBodyBytes);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request._error = $"'{url}' is not an http or https address";
            request._done = true;
            request._finished.Set();
            return request;
        }
        _ = request.RunAsync(uri);
        return request;
    }

    private async Task RunAsync(Uri uri)
    {
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                _error = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
                return;
            }
            if (response.Content.Headers.ContentLength > MaxBodyBytes)
            {
                _error = $"body of {response.Content.Headers.ContentLength} bytes is over the limit of {MaxBodyBytes}";
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxBodyBytes)
                {
                    _error = $"body is over the limit of {MaxBodyBytes} bytes";
                    return;
                }
                buffer.Write(chunk, 0, read);
            }
            _text = System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (OperationCanceledException)
        {
            _error = "request aborted";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            _error = ex.Message;
        }
        finally
        {
            _done = true;
            _finished.Set();
        }
    }

    /// <summary>Blocks up to <paramref name="timeout"/> for the transfer to finish (headless runs pace themselves with it).</summary>
    public bool WaitForCompletion(TimeSpan timeout) => _finished.Wait(timeout);

    /// <summary>Abandons the transfer; a request that is not done reads as failed.</summary>
    public void Dispose()
    {
        _cancel.Cancel();
        _cancel.Dispose();
    }
}
