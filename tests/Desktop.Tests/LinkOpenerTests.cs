/*
 * Checks which addresses LinkOpener passes on to its Launcher, the replaceable delegate that does
 * the actual opening. A refused address must return false, leave one warning and never reach the
 * delegate.
 */
using Handhold.Desktop.Host;

namespace Handhold.Desktop.Tests;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("https://example.org/climb?x=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/a b", false)]          // a space could split an argument elsewhere
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("https://example.org;rm -rf ~", false)]
    [InlineData("--version", false)]                         // would be read as an option of the opener
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_are_opened(string? url, bool opens)
    {
        var runtime = new Runtime();
        var opener = runtime.Service<LinkOpener>();
        var launched = new List<Uri>();
        // Stands in for the desktop: it notes the address and reports success, so no browser
        // starts during the test.
        opener.Launcher = u => { launched.Add(u); return true; };
        using var cap = Log.Capture();
        Assert.Equal(opens, opener.Open(url));
        Assert.Equal(opens ? 1 : 0, launched.Count);
        if (opens) Assert.StartsWith("http", launched[0].AbsoluteUri);
        else Assert.Single(cap.Warnings);
    }

    [Fact]
    public void Without_a_desktop_a_link_is_only_logged()
    {
        using var cap = Log.Capture();
        // No Launcher is set here, so even a valid address returns false.
        Assert.False(new Runtime().Service<LinkOpener>().Open("https://example.org"));
        // Uri adds the root path, hence the closing slash that the argument lacks.
        Assert.Contains(cap.Infos, l => l.Contains("https://example.org/"));
    }
}
