/*
 * Checks the loading tips for their count, their first three entries and their text rules, without
 * starting a client.
 */
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.ClientCore;

public class ConstDefineTests
{
    [Fact]
    public void There_are_61_distinct_loading_tips_starting_with_the_three_given()
    {
        var tips = ConstDefine.LoadingInfos;
        Assert.Equal(61, tips.Count);
        Assert.Equal(new[] { "You think you can, you can.", "Wasting time is robbing oneself.", "Zero in your target, and go for it." }, tips.Take(3));
        Assert.Equal(61, tips.Distinct(StringComparer.Ordinal).Count());
        // Comparing with Trim rejects outer whitespace only; a line break inside a tip is allowed.
        Assert.All(tips, t => Assert.True(t.Length is > 0 and < 70 && t == t.Trim(), t));
        Assert.Contains(tips, t => t.Contains('\n'));
    }
}
