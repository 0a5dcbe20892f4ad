/*
 * Checks which addresses Application.OpenURL passes on to the desktop and which it refuses with a
 * log line. A recording opener takes the place of the real one, so that no browser starts and the
 * tests can see what reached it.
 */
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Tests.Core;

public class OpenUrlTests : EngineTestBase
{
    private readonly RecordingOpener opener = new();

    /// <summary>
    /// The opener is static state on Application, so it is set anew for each test. xUnit creates an
    /// instance of the class for each case, which also gives each one an empty list.
    /// </summary>
    public OpenUrlTests() => Application.urlOpener = opener;

    [Theory]
    [InlineData("https://example.com/game?id=7")]
    [InlineData("http://example.com")]
    [InlineData("HTTPS://EXAMPLE.COM/a")]
    public void Absolute_web_addresses_are_opened(string url)
    {
        Assert.True(Application.OpenURL(url));
        Assert.Single(opener.opened);
    }

    /// <summary>
    /// The rows cover other schemes, relative paths, a space or line break inside the address, a
    /// missing host, and empty or null input. A refusal is a return of false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/page.html")]
    [InlineData("page.html")]
    [InlineData("ftp://example.com/file")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://exa\nmple.com")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("https:///nohost")]
    [InlineData("mailto:someone@example.com")]
    public void Everything_else_is_refused_with_a_log_line(string? url)
    {
        Assert.False(Application.OpenURL(url));
        Assert.Empty(opener.opened);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("OpenURL refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_desktop_the_address_is_only_logged()
    {
        Application.urlOpener = null;
        // The address is valid, yet the result is false: success means that an opener took it.
        Assert.False(Application.OpenURL("https://example.com/store"));
        Assert.Contains(log.Entries, e => e.Message.Contains("https://example.com/store") && e.Message.Contains("not opened"));
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> opened { get; } = [];

        public bool Open(Uri address)
        {
            opened.Add(address);
            return true;
        }
    }
}
