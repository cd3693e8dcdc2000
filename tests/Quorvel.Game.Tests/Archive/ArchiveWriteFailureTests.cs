/*
 * Boots the game on a data folder where neither progress file can be created, then changes a
 * setting and saves four times. The game must stay running, with one tip on screen and one error
 * line for all the failures together.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.Archives;

[Collection("Client")]
public class ArchiveWriteFailureTests
{
    [Fact]
    public void When_progress_cannot_be_written_the_game_plays_on_and_tells_the_player_once()
    {
        var data = ClientHarness.NewTempDir();
        // Folders where the progress files belong: the game can create neither file, as in a read-only folder.
        Directory.CreateDirectory(Path.Combine(data, ModArchive.ALL_MOD_INFO));
        Directory.CreateDirectory(Path.Combine(data, ModArchive.ALL_MOD_INFO_BACKUP));
        using var h = new GameHarness(dataDir: data).StartUp();
        var c = h.Client;

        var top = UIHub.Manager!.GetLayerRoot(UILayer.Top);
        List<Transform> Tips() => top.Children.Where(t => t.Name == nameof(Component_CommonTip)).ToList();
        for (int i = 0; i < 4; i++)
        {
            c.Config.IsVibrationOn = !c.Config.IsVibrationOn;
            c.SaveAllInfo();
            h.Host.Step();
            // Told at the first failed save only; a tip fades out within 3 s.
            if (i == 0) Assert.Equal(Kit_Local.Get("Progress cannot be saved"), Assert.Single(Tips()).Find("Content/Info")!.GameObject.GetComponent<UIText>()!.Text);
            else Assert.Empty(Tips());
            // Gives the delayed backup time to be tried as well. The wait must also outlast the
            // tip's fade, or the next round would still find the first tip.
            h.Host.StepSeconds(ModArchive.BackUpDelay + 0.5f);
        }

        Assert.True(c.Inited);
        var line = Assert.Single(h.Logs.Errors, e => e.Contains("AllModInfo", StringComparison.Ordinal));
        Assert.Contains("Progress cannot be saved", line);
        // A failed write must clean up its temporary file too.
        Assert.Empty(Directory.GetFiles(data, "*" + AtomicFile.TempSuffix));
    }
}
