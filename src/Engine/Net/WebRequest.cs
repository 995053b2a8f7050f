using System.Globalization;
using System.Net;
using System.Text;

namespace DuelField.Engine.Net;

/// <summary>Settings of one HTTP GET.</summary>
public sealed record WebRequestOptions
{
    public static readonly WebRequestOptions Default = new();

    /// <summary>Real time the whole transfer may take (connect, headers and body), then it ends with a time-out error.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest body read; a larger one is an error and is read no further (the tuning download uses 1 MiB).</summary>
    public long MaxBodyBytes { get; init; } = 1024 * 1024;

    /// <summary>Off: a redirect is reported as its own status, never followed silently (the addresses are pinned).</summary>
    public bool FollowRedirects { get; init; }
}

/// <summary>
/// An HTTP GET that runs in the background and is polled from the frame loop: <see cref="IsDone"/>, then
/// <see cref="Error"/> (null on success), <see cref="StatusCode"/>, <see cref="Text"/>. A non-2xx answer is an
/// error with its status and body kept. Certificates are checked as the platform checks them; nothing here
/// overrides that. <see cref="Completion"/> lets async code await the end (it resumes on the main thread when
/// awaited there).
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly Lazy<HttpClient> Pinned = new(() => CreateClient(followRedirects: false));
    private static readonly Lazy<HttpClient> Following = new(() => CreateClient(followRedirects: true));

    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _isDone;
    private string? _error;
    private int _statusCode;
    private byte[] _data = [];
    private string _text = "";

    private WebRequest(string url, WebRequestOptions options)
    {
        Url = url;
        Options = options;
    }

    public string Url { get; }
    public WebRequestOptions Options { get; }

    /// <summary>True once the transfer has ended, well or badly. The other properties are final from then on.</summary>
    public bool IsDone => _isDone;

    /// <summary>Null on success; otherwise what went wrong ("HTTP 404 Not Found", "timed out after 20 s", …). Null while running.</summary>
    public string? Error => _isDone ? _error : null;

    public bool IsSuccess => _isDone && _error == null;

    /// <summary>The HTTP status of the answer; 0 while running or when no answer came.</summary>
    public int StatusCode => _isDone ? _statusCode : 0;

    /// <summary>The body as text (charset of the answer, UTF-8 by default); "" while running or when no body was read.</summary>
    public string Text => _isDone ? _text : "";

    public ReadOnlyMemory<byte> Data => _isDone ? _data : ReadOnlyMemory<byte>.Empty;

    /// <summary>Completes (never faults) when the request is done.</summary>
    public Task Completion => _completion.Task;

    /// <summary>Starts a GET of <paramref name="url"/> at once; only absolute http and https addresses are taken.</summary>
    public static WebRequest Get(string url, WebRequestOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(url, options ?? WebRequestOptions.Default);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(0, "unsupported address (only absolute http and https addresses are fetched)", [], "");
            return request;
        }
        var client = request.Options.FollowRedirects ? Following.Value : Pinned.Value;
        // Off the main thread from the first instruction: nothing of the transfer may wait on the frame loop.
        _ = Task.Run(() => request.RunAsync(client, uri));
        return request;
    }

    /// <summary>Stops the transfer; it ends with the error "aborted" unless it had already ended.</summary>
    public void Abort() => _abort.Cancel();

    public void Dispose() => Abort();

    private async Task RunAsync(HttpClient client, Uri uri)
    {
        var status = 0;
        var data = Array.Empty<byte>();
        var text = "";
        string? error;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        timeout.CancelAfter(Options.Timeout);
        var token = timeout.Token;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            var max = Options.MaxBodyBytes;
            if (response.Content.Headers.ContentLength is long announced && announced > max)
            {
                error = $"body of {announced} bytes is larger than the limit of {max} bytes";
            }
            else
            {
                (data, error) = await ReadCappedAsync(response.Content, max, token).ConfigureAwait(false);
                if (error == null)
                {
                    text = Decode(data, response.Content.Headers.ContentType?.CharSet);
                    if (!response.IsSuccessStatusCode)
                    {
                        error = $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
                    }
                }
            }
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            error = "aborted";
        }
        catch (OperationCanceledException)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"timed out after {Options.Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
        {
            error = ex.Message;
        }
        Finish(status, error, data, text);
    }

    private static async Task<(byte[] Data, string? Error)> ReadCappedAsync(HttpContent content, long max, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0)
            {
                return (body.ToArray(), null);
            }
            if (body.Length + n > max)
            {
                return ([], $"body is larger than the limit of {max} bytes");
            }
            body.Write(chunk, 0, n);
        }
    }

    private static string Decode(byte[] data, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown charset name: read it as UTF-8.
            }
        }
        using var reader = new StreamReader(new MemoryStream(data), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private void Finish(int status, string? error, byte[] data, string text)
    {
        _statusCode = status;
        _error = error;
        _data = data;
        _text = text;
        _isDone = true;
        _completion.TrySetResult();
    }

    private static HttpClient CreateClient(bool followRedirects)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = followRedirects,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("DuelField/1.0");
        return client;
    }
}
