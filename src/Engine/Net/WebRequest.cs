using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using DuelField.Engine.Hosting.Recording;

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

    /// <summary>
    /// Redirects followed under <see cref="RedirectPolicy"/> (https, or loopback http); 0 reports a redirect as its
    /// own status. A refused hop, or one more than this, ends the request with the reason.
    /// </summary>
    public int MaxRedirects { get; init; }

    /// <summary>The User-Agent header ("Product/1.0"), given by the program; none is sent when null or malformed.</summary>
    public string? UserAgent { get; init; }
}

/// <summary>
/// An HTTP GET that runs in the background and is polled from the frame loop: <see cref="IsDone"/>, then
/// <see cref="Error"/> (null on success), <see cref="StatusCode"/>, <see cref="Text"/>. A non-2xx answer is an
/// error with its status and body kept. Certificates are checked as the platform checks them; nothing here
/// overrides that. <see cref="Completion"/> lets async code await the end (it resumes on the main thread when
/// awaited there).
/// <para>
/// A request started while a host runs a frame is gated (<see cref="CompletionGate"/>): the game sees it done only
/// from the start of a frame, the first one after the transfer ended, or in a replay the one the recording names;
/// <see cref="Completion"/> completes at that moment too. So on the main thread, never block on
/// <see cref="Completion"/> inside a frame: it cannot complete before the next frame starts. A headless run that
/// wants to keep pace with the transfer waits with <see cref="WaitForTransfer"/>. Requests started elsewhere (tests,
/// tools, worker threads) are done as soon as the transfer ends.
/// </para>
/// </summary>
public sealed class WebRequest : IDisposable, IGatedCompletion
{
    private static readonly Lazy<HttpClient> Pinned = new(() => CreateClient(followRedirects: false));
    private static readonly Lazy<HttpClient> Following = new(() => CreateClient(followRedirects: true));

    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _transferEnded;
    private readonly bool _gated;
    private readonly long _startedAt = Stopwatch.GetTimestamp();
    private Ending? _ended;
    private Ending? _shown;
    private volatile bool _abortRequested;
    private string? _label;

    private WebRequest(string url, WebRequestOptions options, bool gated)
    {
        Url = url;
        Options = options;
        _gated = gated;
        _transferEnded = gated ? new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) : _completion;
    }

    public string Url { get; }
    public WebRequestOptions Options { get; }

    /// <summary>True once the transfer has ended, well or badly, and the game may see it. The other properties are final from then on.</summary>
    public bool IsDone => Shown != null;

    /// <summary>Null on success; otherwise what went wrong ("HTTP 404 Not Found", "timed out after 20 s", …). Null while running.</summary>
    public string? Error => Shown?.Error;

    public bool IsSuccess => Shown is { Error: null };

    /// <summary>The HTTP status of the answer; 0 while running or when no answer came.</summary>
    public int StatusCode => Shown?.Status ?? 0;

    /// <summary>The body as text (charset of the answer, UTF-8 by default); "" while running or when no body was read.</summary>
    public string Text => Shown?.Text ?? "";

    public ReadOnlyMemory<byte> Data => Shown is { } shown ? shown.Data : ReadOnlyMemory<byte>.Empty;

    /// <summary>Completes (never faults) when the request is done (<see cref="IsDone"/> turns true).</summary>
    public Task Completion => _completion.Task;

    /// <summary>Whether the host's completion gate decides when the game sees this request done.</summary>
    public bool IsGated => _gated;

    /// <summary>Number of this request among the gated requests of the run (from 1); 0 when not gated.</summary>
    public int Sequence { get; private set; }

    private Ending? Shown => Volatile.Read(ref _shown);

    /// <summary>Starts a GET of <paramref name="url"/> at once; only absolute http and https addresses are taken.</summary>
    public static WebRequest Get(string url, WebRequestOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var gate = CompletionGate.Current;
        var request = new WebRequest(url, options ?? WebRequestOptions.Default, gate != null);
        // Numbered before anything can end it: the sequence is the order the game asked in.
        gate?.Enlist(request);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(0, "unsupported address (only absolute http and https addresses are fetched)", [], "", CompletionOutcome.Error);
            return request;
        }
        var client = request.Options.FollowRedirects ? Following.Value : Pinned.Value;
        // Off the main thread from the first instruction: nothing of the transfer may wait on the frame loop.
        _ = Task.Run(() => request.RunAsync(client, uri));
        return request;
    }

    /// <summary>
    /// Stops the transfer; it ends with the error "aborted" unless it had already ended (gated: unless the game had
    /// already seen it done — an abort wins over a transfer that ended unseen, so the outcome does not race).
    /// </summary>
    public void Abort()
    {
        if (_gated && Shown == null)
        {
            _abortRequested = true;
        }
        _abort.Cancel();
    }

    public void Dispose() => Abort();

    /// <summary>
    /// Blocks up to <paramref name="limit"/> until the transfer itself has ended; true when it has. For headless runs
    /// that keep pace with a transfer: a gated request still turns <see cref="IsDone"/> only at a frame start.
    /// </summary>
    public bool WaitForTransfer(TimeSpan limit) => Volatile.Read(ref _ended) != null || _transferEnded.Task.Wait(limit);

    private async Task RunAsync(HttpClient client, Uri uri)
    {
        var status = 0;
        var data = Array.Empty<byte>();
        var text = "";
        var result = CompletionOutcome.Error;
        string? error;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        timeout.CancelAfter(Options.Timeout);
        var token = timeout.Token;
        HttpResponseMessage? response = null;
        try
        {
            var hops = 0;
            string? refused = null;
            while (true)
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, uri);
                if (Options.UserAgent != null)
                {
                    message.Headers.UserAgent.TryParseAdd(Options.UserAgent);
                }
                response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                if (Options.MaxRedirects == 0 || Options.FollowRedirects || !RedirectPolicy.IsRedirect(status))
                {
                    break;
                }
                var location = response.Headers.Location;
                var next = location == null ? null : location.IsAbsoluteUri ? location : new Uri(uri, location);
                refused = next == null ? $"redirect {status} without a new address"
                    : hops >= Options.MaxRedirects ? $"more than {Options.MaxRedirects} redirects (the next to {next})"
                    : RedirectPolicy.Problem(next) is { } problem ? $"redirect {status} to {next} refused: {problem}"
                    : null;
                if (refused != null)
                {
                    break;
                }
                hops++;
                response.Dispose();
                response = null;
                uri = next!;
            }
            var max = Options.MaxBodyBytes;
            if (refused != null)
            {
                error = refused;
            }
            else if (response.Content.Headers.ContentLength is long announced && announced > max)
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
                    else
                    {
                        result = CompletionOutcome.Ok;
                    }
                }
            }
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            error = "aborted";
            result = CompletionOutcome.Aborted;
        }
        catch (OperationCanceledException)
        {
            error = TimeoutText();
            result = CompletionOutcome.Timeout;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
        {
            error = ex.Message;
        }
        finally
        {
            response?.Dispose();
        }
        Finish(status, error, data, text, result);
    }

    private string TimeoutText() => string.Create(CultureInfo.InvariantCulture, $"timed out after {Options.Timeout.TotalSeconds:0.###} s");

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

    /// <summary>The transfer ended (any thread): ungated, the game sees it at once; gated, at the gate's next reveal.</summary>
    private void Finish(int status, string? error, byte[] data, string text, string result)
    {
        // Hashed here, off the main thread, only where a recording or a replay may need it.
        var hash = _gated ? CompletionOutcome.HashOf(data) : "";
        var ending = new Ending(status, error, data, text, new CompletionOutcome(result, status, data.Length, hash));
        if (Interlocked.CompareExchange(ref _ended, ending, null) != null)
        {
            return;
        }
        if (_gated)
        {
            _transferEnded.TrySetResult();
        }
        else
        {
            Show(ending);
        }
    }

    private void Show(Ending ending)
    {
        if (Interlocked.CompareExchange(ref _shown, ending, null) == null)
        {
            _completion.TrySetResult();
        }
    }

    private Ending AbortedEnding() => new(0, "aborted", [], "", new CompletionOutcome(CompletionOutcome.Aborted, 0, 0, ""));

    string IGatedCompletion.Kind => "request";

    /// <summary>The path only: the host differs between runs (a loopback port) and the query may carry a time stamp.</summary>
    string IGatedCompletion.Label => _label ??= Uri.TryCreate(Url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : "(unsupported address)";

    int IGatedCompletion.Sequence
    {
        get => Sequence;
        set => Sequence = value;
    }

    bool IGatedCompletion.HasEnded => _abortRequested || Volatile.Read(ref _ended) != null;

    CompletionOutcome IGatedCompletion.Outcome => _abortRequested ? AbortedEnding().Outcome : Volatile.Read(ref _ended)?.Outcome ?? default;

    TimeSpan IGatedCompletion.EndWaitLimit
    {
        get
        {
            // The transfer cancels itself at its time-out; a little more covers the cancellation's own way out.
            var left = Options.Timeout - Stopwatch.GetElapsedTime(_startedAt);
            return (left > TimeSpan.Zero ? left : TimeSpan.Zero) + TimeSpan.FromSeconds(2);
        }
    }

    bool IGatedCompletion.WaitForEnd(TimeSpan limit) => _abortRequested || WaitForTransfer(limit);

    void IGatedCompletion.Reveal()
    {
        if (_abortRequested)
        {
            Show(AbortedEnding());
        }
        else if (Volatile.Read(ref _ended) is { } ending)
        {
            Show(ending);
        }
    }

    bool IGatedCompletion.TryImpose(in CompletionOutcome recorded)
    {
        if (recorded.Result != CompletionOutcome.Timeout)
        {
            return false;
        }
        // A time-out is real time running out, not an answer: the replay repeats it at its frame whatever the
        // transfer does now.
        _abort.Cancel();
        Show(new Ending(recorded.Status, TimeoutText(), [], "", recorded with { Bytes = 0, Hash = "" }));
        return true;
    }

    /// <summary>How the transfer ended: what the game reads, and its outcome for a recording.</summary>
    private sealed record Ending(int Status, string? Error, byte[] Data, string Text, CompletionOutcome Outcome);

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
        return client;
    }
}
