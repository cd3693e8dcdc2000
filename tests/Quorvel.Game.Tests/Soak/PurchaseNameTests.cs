using Quorvel.Engine;
using Quorvel.Engine.Data;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Soak;

/// <summary>Found by the soak: the desktop's "Buy … for …?" names the piggy bank by the name the bank gives its purchase.</summary>
public class PurchaseNameTests
{
    [Fact]
    public void The_name_the_piggy_bank_buys_under_has_a_translation_row()
    {
        using var loader = new TableLoader(Path.Combine(ResourceStore.DefaultRoot(), "Data"));
        var row = loader.LoadAll<LocalizationData>().FirstOrDefault(r => r.EN == ModBank.PurchaseName);
        Assert.True(row != null, $"no row for \"{ModBank.PurchaseName}\": the purchase question logs a missing translation and shows it untranslated");
        Assert.Equal("存钱罐", row!.ZH);
    }
}
