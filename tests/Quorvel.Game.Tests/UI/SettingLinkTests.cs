/*
 * Runs DesktopLinks with its path lookup and process start replaced by delegates, so no program is
 * launched. Links returns the object together with a list that receives each ProcessStartInfo
 * passed to Start. The tests call Open, then look at its result, that list and the captured
 * errors: an accepted address gives true and one start, a refused one false and none. The last
 * test calls Check directly on a mail address built by ModPlayer.
 */
using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.UI;

/// <summary>Which addresses the settings' links hand to the system's opener, and how.</summary>
public class SettingLinkTests
{
    /// <summary>
    /// The opener argument is what the path lookup answers for xdg-open; null stands for not found.
    /// The returned list is live and fills as Open runs, and Start reports success unless a test
    /// replaces it.
    /// </summary>
    private static (DesktopLinks Links, List<ProcessStartInfo> Started) Links(string? opener = "/usr/bin/xdg-open")
    {
        var started = new List<ProcessStartInfo>();
        var links = new DesktopLinks
        {
            OpenerName = "xdg-open",
            FindOnPath = name => name == "xdg-open" ? opener : null,
            Start = p => { started.Add(p); return true; },
        };
        return (links, started);
    }

    /// <summary>
    /// The second value is the address as it must be passed on. Scheme and host come out in lower
    /// case while the path keeps its case, as in the third row; the other rows pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://www.quorvel.example/terms", "https://www.quorvel.example/terms")]
    [InlineData("http://quorvel.example/privacy?lang=en#top", "http://quorvel.example/privacy?lang=en#top")]
    [InlineData("HTTPS://Quorvel.Example/Terms", "https://quorvel.example/Terms")]
    [InlineData("mailto:support@quorvel.example", "mailto:support@quorvel.example")]
    [InlineData("mailto:support@quorvel.example?subject=Quorvel(1000000,desktop)", "mailto:support@quorvel.example?subject=Quorvel(1000000,desktop)")]
    [InlineData("mailto:support@quorvel.example?subject=Hi%20there&body=Level%205", "mailto:support@quorvel.example?subject=Hi%20there&body=Level%205")]
    public void A_web_page_or_a_plain_mail_link_is_handed_on(string url, string handed)
    {
        var (links, started) = Links();
        Assert.True(links.Open(url));
        var p = Assert.Single(started);
        Assert.Equal("/usr/bin/xdg-open", p.FileName);
        // No shell is involved and the address is a single entry in ArgumentList, so characters
        // such as & and ? reach the opener as they are. Arguments has to stay empty, since .NET
        // does not allow both to be set.
        Assert.False(p.UseShellExecute);
        Assert.Equal(new[] { handed }, p.ArgumentList);
        Assert.Equal("", p.Arguments);
    }

    /// <summary>
    /// The rows cover other schemes and relative paths, spaces and control characters, a missing
    /// host, a non-ASCII letter, and text that looks like an option. The mail rows add header
    /// fields besides subject and body, encoded line breaks (%0D%0A), a repeated subject, a second
    /// recipient, also with an encoded comma (%2C), and malformed addresses.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("terms.html")]
    [InlineData("//quorvel.example/terms")]
    [InlineData("ftp://quorvel.example/terms")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("https://quorvel.example/a b")]
    [InlineData(" https://quorvel.example/terms")]
    [InlineData("https://quorvel.example/terms\n--help")]
    [InlineData("https://quorvel.example/terms\r\nX: y")]
    [InlineData("https://quorvel.example/\t")]
    [InlineData("https:///nohost")]
    [InlineData("https://quorvel.example/é")]
    [InlineData("")]
    [InlineData("--help")]
    [InlineData("mailto:support@quorvel.example?cc=other@evil.example")]
    [InlineData("mailto:support@quorvel.example?bcc=other@evil.example")]
    [InlineData("mailto:support@quorvel.example?subject=x&to=other@evil.example")]
    [InlineData("mailto:support@quorvel.example?subject=a%0D%0ABcc:other@evil.example")]
    [InlineData("mailto:support@quorvel.example?subject=a%0Ab")]
    [InlineData("mailto:support@quorvel.example?subject=a&subject=b")]
    [InlineData("mailto:support@quorvel.example,other@evil.example")]
    [InlineData("mailto:support@quorvel.example%2Cother@evil.example")]
    [InlineData("mailto:")]
    [InlineData("mailto:not-an-address")]
    [InlineData("mailto:a@b@quorvel.example")]
    public void Anything_else_is_logged_and_not_opened(string url)
    {
        var (links, started) = Links();
        using var logs = new LogCapture();
        Assert.False(links.Open(url));
        Assert.Empty(started);
        Assert.Contains(logs.Errors, e => e.StartsWith("[ModSystem] Not opening the address", StringComparison.Ordinal));
    }

    [Fact]
    public void A_null_address_is_refused()
    {
        var (links, started) = Links();
        Assert.False(links.Open(null));
        Assert.Empty(started);
    }

    /// <summary>
    /// The address is one that is accepted above, so only the opener can be the cause. A relative
    /// result such as bin/xdg-open counts as not found, just like null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("xdg-open")]
    [InlineData("bin/xdg-open")]
    public void Without_an_opener_found_as_an_absolute_file_nothing_is_started(string? found)
    {
        var (links, started) = Links(found);
        using var logs = new LogCapture();
        Assert.False(links.Open("https://www.quorvel.example/terms"));
        Assert.Empty(started);
        Assert.Contains(logs.Errors, e => e.Contains("No xdg-open on the path"));
    }

    [Fact]
    public void An_opener_that_cannot_start_is_one_log_line()
    {
        var (links, _) = Links();
        // Process.Start throws this exception when a file cannot be run; Open has to catch it, log
        // it and return false.
        links.Start = _ => throw new System.ComponentModel.Win32Exception("no such file");
        using var logs = new LogCapture();
        Assert.False(links.Open("https://www.quorvel.example/terms"));
        Assert.Contains(logs.Errors, e => e.Contains("could not be started"));
    }

    [Fact]
    public void The_support_mail_the_player_module_builds_passes_the_check()
    {
        // The last argument contains a space and &cc=x. Put into the address unescaped, it would
        // add a cc field, which is refused above, so a result other than null shows that the
        // builder deals with it.
        var url = ModPlayer.ContactAddress("support@quorvel.example", "Quorvel", 1000000, "desk top&cc=x");
        Assert.NotNull(url);
        Assert.NotNull(DesktopLinks.Check(url, out _));
    }
}
