/*
 * Checks the engine's WebRequest over real loopback sockets: success, error statuses, time-outs,
 * size caps, redirects, aborts and rejected addresses. One LoopbackHttpHost is shared by the tests
 * of the class through the xUnit class fixture, and Route gives a test its own path on it. A test
 * maps a path, may attach a RouteFault to it, starts a request and passes it to Wait before
 * reading the result. Failures are reported through Error and StatusCode, not thrown.
 * ChunkedServer covers a reply that carries no Content-Length.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using DuelField.Engine.Net;
using WebRequest = DuelField.Engine.Net.WebRequest;

namespace DuelField.Engine.Tests.Behavior;

/// <summary>
/// xUnit creates this once for the test class and disposes it after the last test, so mapped routes
/// and faults outlive the test that set them.
/// </summary>
public sealed class LoopbackHostFixture : IDisposable
{
    public LoopbackHttpHost Host { get; } = LoopbackHttpHost.Start();

    public void Dispose() => Host.Dispose();
}

/// <summary>WebRequest against the embedded loopback host, with the host's faults.</summary>
public sealed class WebRequestTests(LoopbackHostFixture fixture) : IClassFixture<LoopbackHostFixture>
{
    private readonly LoopbackHttpHost _host = fixture.Host;

    /// <summary>
    /// Returns its argument so that a call can be wrapped inline. Result properties should be read
    /// after it, since the request runs in the background.
    /// </summary>
    private static WebRequest Wait(WebRequest request)
    {
        // Polled like the frame loop does; the wait is bounded so a hang fails instead of blocking the suite.
        Assert.True(request.Completion.Wait(TimeSpan.FromSeconds(20)), "request did not end");
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>
    /// The random part of the path keeps a fault set by one test from affecting another on the
    /// shared host. The redirect test relies on the default body.
    /// </summary>
    private string Route(string name, string body = "{\"ok\":\"1\"}")
    {
        var path = $"/{name}/{Guid.NewGuid():N}.json";
        _host.Map(path, _ => LoopbackResponse.Json(body));
        return path;
    }

    [Fact]
    public void A_get_returns_status_and_text_and_the_handler_sees_the_query()
    {
        string? seenStamp = null;
        // The query string is not part of the mapped path; the handler picks the stamp out of
        // r.Query.
        _host.Map("/duelfield/dataA5.json", r =>
        {
            seenStamp = r.Query.GetValueOrDefault("t");
            return LoopbackResponse.Json("{\"tresure_coin\":\"300\", \"name\":\"日本\"}");
        });

        var request = WebRequest.Get(_host.UrlFor("/duelfield/dataA5.json") + "?t=20250101120000");
        // The request may or may not have finished by now, so this rejects just one case: an
        // immediate failure.
        Assert.False(request.IsDone && request.Error != null);
        Wait(request);

        Assert.Null(request.Error);
        Assert.True(request.IsSuccess);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("{\"tresure_coin\":\"300\", \"name\":\"日本\"}", request.Text);
        Assert.Equal("20250101120000", seenStamp);
        Assert.StartsWith("http://127.0.0.1:", _host.BaseUrl.ToString());
        Assert.NotEqual(0, _host.Port);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public void An_error_status_is_an_error_that_keeps_status_and_body(int status)
    {
        var path = Route("status");
        // The fault overrides both the status and the body that Route mapped, so "nope" proves
        // that the error body was read.
        _host.SetFault(path, new RouteFault { StatusCode = status, ReplacementBody = Encoding.UTF8.GetBytes("nope") });

        var request = Wait(WebRequest.Get(_host.UrlFor(path)));

        Assert.Equal(status, request.StatusCode);
        Assert.StartsWith($"HTTP {status}", request.Error);
        Assert.Equal("nope", request.Text);
        Assert.False(request.IsSuccess);
    }

    [Fact]
    public void An_unmapped_path_answers_404()
    {
        var request = Wait(WebRequest.Get(_host.UrlFor("/no/such/file.json")));

        Assert.Equal(404, request.StatusCode);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void A_host_that_never_answers_ends_in_a_time_out()
    {
        var path = Route("silent");
        _host.SetFault(path, new RouteFault { NeverAnswer = true });

        var request = Wait(WebRequest.Get(_host.UrlFor(path), new WebRequestOptions { Timeout = TimeSpan.FromMilliseconds(300) }));

        // The limit of 300 ms is reported in seconds. With no response received, the status stays
        // 0 and the text is empty rather than null.
        Assert.Equal("timed out after 0.3 s", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void A_slow_answer_inside_the_time_out_arrives_and_one_outside_it_does_not()
    {
        var path = Route("slow");
        // One delay of 400 ms serves both requests: it fits within the 10 s limit and exceeds the
        // 100 ms one.
        _host.SetFault(path, new RouteFault { Delay = TimeSpan.FromMilliseconds(400) });

        var patient = WebRequest.Get(_host.UrlFor(path), new WebRequestOptions { Timeout = TimeSpan.FromSeconds(10) });
        var hasty = WebRequest.Get(_host.UrlFor(path), new WebRequestOptions { Timeout = TimeSpan.FromMilliseconds(100) });
        // Asserted before any waiting, while the delay should still be holding the answer back.
        Assert.False(patient.IsDone);

        Assert.True(Wait(patient).IsSuccess);
        Assert.StartsWith("timed out", Wait(hasty).Error);
    }

    /// <summary>
    /// The cap is inclusive: 1024 bytes pass a limit of 1024 and 1025 do not. The last row exceeds
    /// its limit by megabytes instead of a single byte.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, true)]
    [InlineData(1025, 1024, false)]
    [InlineData(3 * 1024 * 1024, 1024 * 1024, false)]
    public void The_body_is_capped(int bodyBytes, long cap, bool fits)
    {
        var path = Route("big", new string('x', bodyBytes));

        var request = Wait(WebRequest.Get(_host.UrlFor(path), new WebRequestOptions { MaxBodyBytes = cap }));

        Assert.Equal(fits, request.IsSuccess);
        if (!fits)
        {
            Assert.Contains($"larger than the limit of {cap} bytes", request.Error);
            // No partial text is handed out when the cap is exceeded.
            Assert.Equal("", request.Text);
        }
    }

    [Fact]
    public void A_body_without_a_length_is_capped_while_it_is_read()
    {
        // No length is announced, so the 200,000 bytes can be found to exceed the limit of 65,536
        // only while they are being read.
        using var server = new ChunkedServer(new string('z', 200_000));

        var request = Wait(WebRequest.Get(server.Url, new WebRequestOptions { MaxBodyBytes = 64 * 1024 }));

        Assert.Contains("larger than the limit", request.Error);
        // The headers had already arrived when the limit was hit, so the status survives next to
        // the error.
        Assert.Equal(200, request.StatusCode);
    }

    [Fact]
    public void A_broken_body_is_an_error()
    {
        var path = Route("broken", new string('b', 10_000));
        _host.SetFault(path, new RouteFault { BreakBody = true });

        var request = Wait(WebRequest.Get(_host.UrlFor(path)));

        Assert.NotNull(request.Error);
        Assert.False(request.IsSuccess);
    }

    [Fact]
    public void A_replaced_body_arrives_as_sent()
    {
        var path = Route("replaced");
        // The path ends in .json but the body is not JSON; the request still succeeds, which
        // leaves parsing to the caller.
        _host.SetFault(path, new RouteFault { ReplacementBody = Encoding.UTF8.GetBytes("<html>not json</html>") });

        var request = Wait(WebRequest.Get(_host.UrlFor(path)));

        Assert.True(request.IsSuccess);
        Assert.Equal("<html>not json</html>", request.Text);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        var request = WebRequest.Get(url);

        // No Wait here: the address is rejected inside Get, so the request is already done when it
        // is returned.
        Assert.True(request.IsDone);
        Assert.StartsWith("unsupported address", request.Error);
    }

    [Fact]
    public void A_refused_connection_is_an_error()
    {
        int port;
        // Binding to port 0 lets the system pick a free port. Leaving the block closes the
        // listener, so the connection below should meet a port where nobody listens.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var request = Wait(WebRequest.Get($"http://127.0.0.1:{port}/x"));

        Assert.NotNull(request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void Abort_ends_a_running_request()
    {
        var path = Route("abort");
        // Without an answer the request cannot complete by itself first, so the outcome comes from
        // Abort.
        _host.SetFault(path, new RouteFault { NeverAnswer = true });

        var request = WebRequest.Get(_host.UrlFor(path));
        request.Abort();

        Assert.Equal("aborted", Wait(request).Error);
    }

    [Fact]
    public void A_redirect_is_reported_not_followed()
    {
        var target = Route("target");
        var path = $"/moved/{Guid.NewGuid():N}";
        // Location holds a path without a host, so following it also requires resolving it against
        // the request's address.
        _host.Map(path, _ => LoopbackResponse.Text("", 302) with { Headers = new Dictionary<string, string> { ["Location"] = target } });

        var pinned = Wait(WebRequest.Get(_host.UrlFor(path)));
        var following = Wait(WebRequest.Get(_host.UrlFor(path), new WebRequestOptions { FollowRedirects = true }));

        Assert.Equal(302, pinned.StatusCode);
        // A redirect that is not followed counts as a failure, although 302 is outside the 4xx and
        // 5xx ranges.
        Assert.NotNull(pinned.Error);
        Assert.Equal(200, following.StatusCode);
        Assert.Equal("{\"ok\":\"1\"}", following.Text);
    }

    [Fact]
    public async Task The_host_refuses_other_methods_and_foreign_host_names()
    {
        var path = Route("guarded");
        // A plain HttpClient is used because the test needs a POST and a custom Host header.
        using var client = new HttpClient();

        var post = await client.PostAsync(_host.UrlFor(path), new StringContent("x"));
        using var foreign = new HttpRequestMessage(HttpMethod.Get, _host.UrlFor(path));
        // The connection still goes to the loopback address; just the Host header differs, and the
        // host answers that with 421.
        foreign.Headers.Host = "attacker.example";
        var rebound = await client.SendAsync(foreign);
        var ok = await client.GetAsync(_host.UrlFor(path).Replace("127.0.0.1", "localhost"));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        Assert.Equal(HttpStatusCode.MisdirectedRequest, rebound.StatusCode);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    [Fact]
    public void Routes_can_be_added_and_removed_while_the_host_runs()
    {
        var path = $"/apps/tracking/{Guid.NewGuid():N}/";
        // The 404 before mapping shows that the later 200 comes from Map, and that no earlier
        // route covers the path.
        Assert.Equal(404, Wait(WebRequest.Get(_host.UrlFor(path) + "?nocache=1")).StatusCode);

        _host.Map(path, _ => LoopbackResponse.Json("{\"message\":\"\"}"));
        Assert.True(_host.IsMapped(path));
        Assert.Equal(200, Wait(WebRequest.Get(_host.UrlFor(path) + "?nocache=2")).StatusCode);

        Assert.True(_host.Unmap(path));
        Assert.Equal(404, Wait(WebRequest.Get(_host.UrlFor(path))).StatusCode);
    }

    /// <summary>A one-shot raw HTTP server that streams a chunked body with no Content-Length.</summary>
    private sealed class ChunkedServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        /// <summary>
        /// Url can be built only after Start, when the system has replaced port 0 with a real one.
        /// The accept loop then runs in the background, so the constructor returns before a client
        /// connects.
        /// </summary>
        public ChunkedServer(string body)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            _ = Task.Run(async () =>
            {
                try
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    using var stream = client.GetStream();
                    var buffer = new byte[4096];
                    // One read takes in the request, whose content is ignored because the reply is
                    // the same for any request.
                    _ = await stream.ReadAsync(buffer);
                    var head = "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    // Sends slices of up to 8192 characters. A body of 200,000 makes 25 chunks: 24
                    // full ones and a last one of 3,392.
                    for (var i = 0; i < body.Length; i += 8192)
                    {
                        var part = body.Substring(i, Math.Min(8192, body.Length - i));
                        // A chunk starts with its size in hexadecimal, 2000 for 8192. The size
                        // counts characters, which equals the byte count as long as the body is
                        // ASCII.
                        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{part.Length:X}\r\n{part}\r\n"));
                    }
                    // The zero-length chunk marks the end of the body. A client that hangs up at
                    // its cap can make an earlier write fail, and the catch below ends the task
                    // quietly.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("0\r\n\r\n"));
                }
                catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
                {
                }
            });
        }

        public string Url { get; }

        /// <summary>
        /// Stopping the listener also ends an accept that is still pending; the resulting exception
        /// is one of those caught above.
        /// </summary>
        public void Dispose() => _listener.Stop();
    }
}
