/*
 * Checks how the developer record turns a host name into the tracking address and fills the
 * dialog's texts, and how an ad request follows the stored choice. No server or game host is
 * needed: addresses come from plain strings and a fixed clock, and preferences live in memory. The
 * preferences are static, so the ad test binds its own store before it creates a request.
 */
using DuelField.Engine.Services;
using DuelField.Engine.Services.Ads;
using DuelField.Engine.Storage;
using DuelField.Launch;

namespace DuelField.Tests.Launch;

/// <summary>The developer asset's texts and address, and the ad request that carries the stored choice.</summary>
public sealed class DeveloperInfoTests
{
    /// <summary>
    /// The loopback host counts by name, as IPv4 and as bracketed IPv6. The port is kept, and the
    /// milliseconds are written without padding, so 7 stays "7".
    /// </summary>
    [Theory]
    [InlineData("tracking.brightknot.example", 7, "https://tracking.brightknot.example/apps/tracking/?nocache=7")]
    [InlineData("tracking.brightknot.example:8443", 999, "https://tracking.brightknot.example:8443/apps/tracking/?nocache=999")]
    [InlineData("127.0.0.1:5123", 0, "http://127.0.0.1:5123/apps/tracking/?nocache=0")]
    [InlineData("localhost:5123", 42, "http://localhost:5123/apps/tracking/?nocache=42")]
    [InlineData("[::1]:5123", 42, "http://[::1]:5123/apps/tracking/?nocache=42")]
    public void The_tracking_address_uses_https_except_on_the_loopback_host(string domain, int ms, string url) =>
        Assert.Equal(url, PrivacyTrackingDeveloperInfo.BuildTrackingUrl(domain, ms));

    /// <summary>
    /// The rows cover an empty host, a path, user information, a fragment, ports outside 1 to
    /// 65535, a line break and a space. Each one must throw, so no address is ever returned for it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("evil.example/x?")]
    [InlineData("user@evil.example")]
    [InlineData("evil.example#")]
    [InlineData("evil.example:0")]
    [InlineData("evil.example:99999")]
    [InlineData("evil.example\r\nHost: x")]
    [InlineData("a b")]
    public void A_domain_that_is_not_a_plain_host_is_refused(string domain) =>
        Assert.Throws<InvalidOperationException>(() => PrivacyTrackingDeveloperInfo.BuildTrackingUrl(domain, 1));

    [Fact]
    public void The_address_carries_the_millisecond_part_of_the_local_time()
    {
        // UTC offsets are whole minutes, so converting between zones leaves the 37 ms untouched
        // and the result does not depend on the machine's time zone.
        var clock = new FixedTime(new DateTimeOffset(2026, 5, 1, 10, 0, 0, 37, TimeSpan.FromHours(2)));
        var info = new PrivacyTrackingDeveloperInfo("N", "tracking.brightknot.example", "p", "t", clock);
        Assert.Equal("https://tracking.brightknot.example/apps/tracking/?nocache=37", info.TrackingUrl);
        Assert.Equal("https://tracking.brightknot.example/apps/tracking/?nocache=37&debug_area=FR", info.DebugTrackingUrl);
    }

    [Fact]
    public void Every_specifier_is_replaced_in_order_name_policy_terms()
    {
        // The name itself contains a terms specifier. Names are filled in first and terms last, so
        // that specifier is replaced as well; the lower-case one stays because matching is
        // case-sensitive.
        var info = new PrivacyTrackingDeveloperInfo("Acme %T_LINK%", "d", "https://p.example/", "https://t.example/");
        Assert.Equal("Acme https://t.example/ and Acme https://t.example/ see https://p.example/ %d_name%",
            info.ApplyDeveloperInfoToDialogFormatText("%D_NAME% and %D_NAME% see %P_LINK% %d_name%"));
        Assert.Equal(3, PrivacyTrackingDeveloperInfo.DeveloperLinksFormat.Split('\n').Length);
        Assert.False(PrivacyTrackingDeveloperInfo.DeveloperLinksFormat.EndsWith('\n'));
    }

    [Fact]
    public void The_bundled_asset_names_the_developer_and_two_web_addresses()
    {
        var info = PrivacyTrackingDeveloperInfo.LoadBundled();
        Assert.NotEmpty(info.Name);
        Assert.True(UrlPolicy.IsOpenable(info.PrivacyPolicyUrl, out _));
        Assert.True(UrlPolicy.IsOpenable(info.TermsOfServiceUrl, out _));
    }

    [Fact]
    public void An_ad_request_asks_for_non_personalised_ads_exactly_when_tracking_is_declined()
    {
        var store = PreferencesStore.InMemory();
        PrivacyTrackingConsentPrefs.Bind(store);
        // A fresh store holds no choice, which counts as approved, so the request carries no
        // extras.
        Assert.Empty(AdMobAdRequestFactory.CreateAdRequest().Extras);

        PrivacyTrackingConsentPrefs.DisapproveTracking();
        AdRequest declined = AdMobAdRequestFactory.CreateAdRequest();
        Assert.Equal("1", declined.GetExtra("npa"));
        Assert.Single(declined.Extras);

        PrivacyTrackingConsentPrefs.ApproveTracking();
        Assert.False(AdMobAdRequestFactory.CreateAdRequest().HasExtra("npa"));
    }

    /// <summary>
    /// Only the UTC time is overridden; the base class derives local time from it.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    }
}
