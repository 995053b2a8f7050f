/*
 * Pins which addresses may leave the game for the system's URL opener, and how that opener is
 * started. The desktop opener takes a log and a start delegate, so these tests capture the
 * ProcessStartInfo instead of launching anything and read the log through a sink. The recording
 * opener must sort addresses by the same rule, or tests that register it would accept links the
 * desktop refuses.
 */
using System.ComponentModel;
using System.Diagnostics;
using DuelField.Engine.Hosting;
using DuelField.Engine.Services;

namespace DuelField.Tests.Presentation;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/a?b=c&d=e", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("/relative/path", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--new-window", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_reach_the_system_opener(string url, bool opened)
    {
        var log = new GameLog(() => 0);
        var lines = new List<string>();
        log.AddSink(l => lines.Add(l.Text));
        var started = new List<ProcessStartInfo>();
        // The delegate reports every start as a success, so the result of Open depends only on the
        // address.
        var opener = new DesktopUrlOpener(log, psi => { started.Add(psi); return true; });

        Assert.Equal(opened, opener.Open(url));

        if (opened)
        {
            var psi = Assert.Single(started);
            Assert.False(psi.UseShellExecute);
            Assert.Equal(DesktopUrlOpener.Tool, psi.FileName);
            Assert.Equal(new[] { new Uri(url).AbsoluteUri }, psi.ArgumentList);
            Assert.Empty(psi.Arguments);
        }
        else
        {
            Assert.Empty(started);
            Assert.Contains(lines, l => l.StartsWith("url opener: refused", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_missing_opener_program_is_logged_not_thrown()
    {
        var log = new GameLog(() => 0);
        var lines = new List<string>();
        log.AddSink(l => lines.Add(l.Text));
        // Process.Start throws Win32Exception when the program is not found; Open has to turn that
        // into false and a log line.
        var opener = new DesktopUrlOpener(log, _ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(opener.Open("https://example.com/"));
        Assert.Contains(lines, l => l.Contains("could not start", StringComparison.Ordinal));
    }

    [Fact]
    public void The_recording_opener_applies_the_same_rule()
    {
        var opener = new RecordingUrlOpener();
        Assert.True(opener.Open("https://example.com/x"));
        Assert.False(opener.Open("intent://example.com/x"));
        Assert.Equal(new[] { "https://example.com/x" }, opener.Opened);
        Assert.Equal(new[] { "intent://example.com/x" }, opener.Refused);
    }
}
