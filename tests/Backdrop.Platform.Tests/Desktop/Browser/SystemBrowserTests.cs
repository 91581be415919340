/*
 * Checks SystemBrowser.Open without starting any program: each test passes a delegate as the
 * launcher, which records the ProcessStartInfo it is handed, so a test can see both what would
 * have run and whether anything would have.
 */
using System.Diagnostics;
using Backdrop.Platform.Desktop.Browser;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Desktop.Browser;

public class SystemBrowserTests
{
    /// <summary>
    /// On Unix, .NET parses a rooted path such as /etc/passwd as an absolute file address, so being
    /// absolute cannot be enough; the scheme has to decide.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/page.html")]
    [InlineData("ftp://example.com/file")]
    [InlineData("")]
    public void Addresses_that_are_not_http_or_https_are_refused_with_a_log_line_and_never_reach_the_opener(string url)
    {
        var lines = new List<string>();
        var launched = new List<ProcessStartInfo>();

        var opened = SystemBrowser.Open(url, new Log((_, line) => lines.Add(line)), info => { launched.Add(info); return true; });

        Assert.False(opened);
        Assert.Empty(launched);
        Assert.Contains(lines, line => line.Contains($"\"{url}\"") && line.Contains("only http and https"));
    }

    /// <summary>
    /// The opener gets the normalised address: a space becomes %20, scheme and host turn lower
    /// case, and a bare host gains its root slash.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a b?q=1", "https://example.com/a%20b?q=1")]
    [InlineData("HTTP://Example.com", "http://example.com/")]
    public void Web_addresses_reach_the_opener_as_its_single_argument(string url, string expected)
    {
        ProcessStartInfo? launched = null;

        var opened = SystemBrowser.Open(url, new Log(), info => { launched = info; return true; });

        Assert.True(opened);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", launched!.FileName);
        Assert.Equal([expected], launched.ArgumentList);
        Assert.False(launched.UseShellExecute);
    }
}
