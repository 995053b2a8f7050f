/*
 * Checks which redirects a WebRequest follows and what it reports when it stops. Chain and MapBare
 * set up routes on the shared loopback host, Run starts a request and blocks until it has ended,
 * and the tests then compare the status, the text and the error. A refused hop ends the request
 * with an error that names the redirect.
 */
using DuelField.Engine.Net;
using WebRequest = DuelField.Engine.Net.WebRequest;

namespace DuelField.Engine.Tests.Behavior;

/// <summary>Redirects from the tuning and tracking hosts: followed for 5 hops while https or loopback http, else refused with the reason.</summary>
public sealed class RedirectTests(LoopbackHostFixture fixture) : IClassFixture<LoopbackHostFixture>
{
    private static readonly WebRequestOptions Following = new() { Timeout = TimeSpan.FromSeconds(10), MaxRedirects = 5 };

    private readonly LoopbackHttpHost _host = fixture.Host;

    /// <summary>A chain of <paramref name="hops"/> redirects with <paramref name="status"/>; the last one sends to <paramref name="end"/>.</summary>
    private string Chain(int hops, int status, Func<string, string>? end = null)
    {
        // A new id per chain keeps the routes of tests on the shared host from replacing one
        // another.
        var id = Guid.NewGuid().ToString("N");
        var final = $"/final/{id}.json";
        _host.Map(final, _ => LoopbackResponse.Json("{\"ok\":\"1\"}"));
        for (var i = 0; i < hops; i++)
        {
            // Hop i points to hop i + 1, and the last one to the final page or to whatever end
            // makes of it. The variable is declared inside the loop, so each route's lambda keeps
            // its own target.
            var target = i == hops - 1 ? (end?.Invoke(final) ?? final) : $"/hop/{id}/{i + 1}";
            _host.Map($"/hop/{id}/{i}", _ => new LoopbackResponse(status, []) { Headers = new Dictionary<string, string> { ["Location"] = target } });
        }
        return _host.UrlFor($"/hop/{id}/0");
    }

    private static WebRequest Run(string url, WebRequestOptions options)
    {
        var request = WebRequest.Get(url, options);
        // Twice the 10 s request timeout: a request that never completes fails the test here and
        // doesn't block it for good.
        Assert.True(request.Completion.Wait(TimeSpan.FromSeconds(20)), "request did not end");
        return request;
    }

    /// <summary>
    /// A null error means the chain must succeed. Five redirects use up MaxRedirects exactly; the
    /// sixth goes over it.
    /// </summary>
    public static TheoryData<string, int, int, string?> Table() => new()
    {
        { "301 on loopback", 1, 301, null },
        { "302 on loopback", 1, 302, null },
        { "307 on loopback", 1, 307, null },
        { "308 on loopback", 1, 308, null },
        { "five hops", 5, 302, null },
        { "six hops", 6, 302, "more than 5 redirects" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Loopback_redirects_are_followed_up_to_five_hops(string what, int hops, int status, string? error)
    {
        using var request = Run(Chain(hops, status), Following);

        if (error == null)
        {
            Assert.True(request.IsSuccess, $"{what}: {request.Error}");
            Assert.Equal("{\"ok\":\"1\"}", request.Text);
        }
        else
        {
            Assert.Contains(error, request.Error);
            Assert.Equal("", request.Text);
        }
    }

    [Theory]
    [InlineData("http://duelfield.example/a.json", "refused: it leaves https for plain http to a host that is not loopback")]
    [InlineData("ftp://127.0.0.1/a.json", "refused: the scheme 'ftp' is not https")]
    [InlineData("file:///etc/passwd", "refused: the scheme 'file' is not https")]
    public void A_hop_off_https_or_loopback_is_refused_with_its_reason(string target, string reason)
    {
        // The first of the two hops stays on loopback and is followed, so this shows that the
        // policy also applies to later hops.
        using var request = Run(Chain(2, 302, _ => target), Following);

        Assert.False(request.IsSuccess);
        Assert.Contains($"redirect 302 to {new Uri(target)} {reason}", request.Error);
    }

    [Fact]
    public void An_https_hop_is_allowed_and_a_missing_address_or_no_following_reports_the_redirect()
    {
        // Nothing listens on port 1: the hop was taken, so the failure is the connection's, not the policy's.
        using var https = Run(Chain(1, 302, _ => "https://127.0.0.1:1/a.json"), Following);
        using var bare = Run(_host.UrlFor(MapBare()), Following);
        // With MaxRedirects at 0 the redirect response itself is the result, so the request ends
        // with status 302.
        using var pinned = Run(Chain(1, 302), Following with { MaxRedirects = 0 });

        Assert.DoesNotContain("redirect", https.Error);
        Assert.Contains("redirect 302 without a new address", bare.Error);
        Assert.Equal((302, "HTTP 302 Found"), (pinned.StatusCode, pinned.Error));
    }

    /// <summary>
    /// Maps a 302 without a Location header, which leaves the request nowhere to go.
    /// </summary>
    private string MapBare()
    {
        var path = $"/bare/{Guid.NewGuid():N}";
        _host.Map(path, _ => new LoopbackResponse(302, []));
        return path;
    }
}
