/*
 * Checks which URLs UrlOpener hands to the system and how it does so. The first two tests pass a
 * start delegate that records the ProcessStartInfo and returns true, so no program runs and the
 * launch can be inspected. The last one leaves the delegate out and names a program that does not
 * exist, to reach the failure path.
 */
using System.Diagnostics;
using Tavu.Engine.Core;
using Tavu.Engine.Platform;

namespace Tavu.Engine.Tests.Platform;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("tavu://open/chat")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("--help")]
    [InlineData("relative/path")]
    [InlineData("")]
    [InlineData(null)]
    public void Schemes_other_than_http_https_and_mailto_are_refused_with_a_log_line(string? url)
    {
        DevLog.ConsoleEnabled = false;
        using var log = DevLog.Capture();
        var started = new List<ProcessStartInfo>();
        var opener = new UrlOpener(start: psi => { started.Add(psi); return true; });

        Assert.False(opener.Open(url));
        // A false result alone could also mean a failed launch; the empty list shows that no
        // launch was attempted.
        Assert.Empty(started);
        Assert.Contains(log.Texts, t => t.StartsWith("[OpenUrl] refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected text is the normalised URL: a space becomes %20, a backtick %60 and the scheme
    /// lower case, while $( ) and ; pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1/help?q=a b&x=$(touch /tmp/p);`id`", "https://127.0.0.1/help?q=a%20b&x=$(touch%20/tmp/p);%60id%60")]
    [InlineData("HTTP://127.0.0.1:8080/terms", "http://127.0.0.1:8080/terms")]
    [InlineData("mailto:help@tavu.local?subject=Hi there", "mailto:help@tavu.local?subject=Hi%20there")]
    public void Allowed_urls_go_to_the_opener_as_one_argument_without_a_shell(string url, string expected)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new UrlOpener(start: psi => { started.Add(psi); return true; });

        Assert.True(opener.Open(url));
        var psi = Assert.Single(started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // Arguments is one string that gets split again into words. Keeping it empty and using
        // ArgumentList delivers the URL as a single argument, whatever characters it holds.
        Assert.Equal("", psi.Arguments);
        Assert.Equal([expected], psi.ArgumentList);
    }

    [Fact]
    public void A_missing_opener_program_is_logged_and_reported_as_not_opened()
    {
        DevLog.ConsoleEnabled = false;
        using var log = DevLog.Capture();
        var opener = new UrlOpener(opener: "/nonexistent/tavu-url-opener");

        Assert.False(opener.Open("https://127.0.0.1/"));
        Assert.Contains(log.Texts, t => t.Contains("[OpenUrl] no URL opener available"));
    }
}
