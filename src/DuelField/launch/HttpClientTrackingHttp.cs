/*
 * Fetches text over HTTP in the background for a caller that polls. Get checks the address on the
 * caller's thread, so a bad one throws there, while later network failures become an Error string.
 * Each Request runs its transfer on the thread pool and fills in its error or text before raising
 * the done flag. Requests share one HttpClient but have their own cancellation source, which
 * serves both the time-out and Dispose.
 */
using System.Net.Http;
using System.Text;

namespace DuelField.Launch;

/// <summary>
/// <see cref="ITrackingHttp"/> over HttpClient: no redirects (the address is the developer's own endpoint), a
/// per-request time-out, a capped body, and a result published for the main thread to poll.
/// </summary>
public sealed class HttpClientTrackingHttp : ITrackingHttp
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        // The client-wide limit is off because each request's token carries its own; a finite
        // value here would also cut off requests given a longer time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public ITrackingRequest Get(string url, TimeSpan timeout, long maxBodyBytes)
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException($"Only http and https addresses can be fetched, not '{uri.Scheme}'.", nameof(url));
        }
        return new Request(uri, timeout, maxBodyBytes);
    }

    private sealed class Request : ITrackingRequest
    {
        private readonly CancellationTokenSource _cts;
        /// <summary>
        /// Written last, in the finally block: the volatile write makes the plain fields _error and
        /// _text visible to a polling thread that reads true here, so the getters test it first.
        /// </summary>
        private volatile bool _done;
        private string? _error;
        private string? _text;

        public Request(Uri uri, TimeSpan timeout, long maxBodyBytes)
        {
            // The clock starts here and covers connecting, headers and the whole body, not each
            // read separately.
            _cts = new CancellationTokenSource(timeout);
            _ = Task.Run(() => RunAsync(uri, maxBodyBytes, timeout));
        }

        public bool IsDone => _done;
        public string? Error => _done ? _error : "request is not complete";
        public string? Text => _done && _error == null ? _text : null;

        private async Task RunAsync(Uri uri, long maxBodyBytes, TimeSpan timeout)
        {
            try
            {
                using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    _error = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
                    return;
                }
                // Refuses early on the declared length; a response may omit that header, so the
                // read loop counts as well.
                if (response.Content.Headers.ContentLength is { } length && length > maxBodyBytes)
                {
                    _error = $"body of {length} bytes exceeds {maxBodyBytes}";
                    return;
                }
                await using var stream = await response.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
                using var buffer = new MemoryStream();
                var chunk = new byte[8192];
                int read;
                while ((read = await stream.ReadAsync(chunk, _cts.Token).ConfigureAwait(false)) > 0)
                {
                    // Tested before the write, so the buffer never outgrows the limit: with 10000
                    // allowed and 8192 held, a read of 1808 fits and 1809 fails.
                    if (buffer.Length + read > maxBodyBytes)
                    {
                        _error = $"body exceeds {maxBodyBytes} bytes";
                        return;
                    }
                    buffer.Write(chunk, 0, read);
                }
                // GetBuffer avoids a copy but may have unused space at its end, hence the explicit
                // length.
                _text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            }
            catch (OperationCanceledException)
            {
                // Time-out and Dispose both surface as this exception; Dispose sets its flag
                // before cancelling so the two can be told apart.
                _error = _disposed ? "request abandoned" : $"time-out after {timeout.TotalSeconds:0.##} s";
            }
            catch (DecoderFallbackException)
            {
                _error = "body is not UTF-8 text";
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException)
            {
                _error = ex.Message;
            }
            finally
            {
                _done = true;
            }
        }

        private volatile bool _disposed;

        public void Dispose()
        {
            _disposed = true;
            try
            {
                _cts.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
