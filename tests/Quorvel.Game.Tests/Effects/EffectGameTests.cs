/*
 * Boots the whole game, checks that the listed effects are loaded with none left out of the pool,
 * then lets a bot play until a match burst appears and follows it until it is given back.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Effects;

/// <summary>Effects in the booted game: warmed up at start, and a triple's burst really played and given back.</summary>
[Collection("Client")]
public class EffectGameTests
{
    [Fact]
    public void Boot_warms_the_effects_and_a_triple_plays_the_match_burst_which_gives_itself_back()
    {
        using var g = new GameHarness().StartUp();
        var fx = EffectManager.Inst!;
        Assert.NotNull(fx);
        Assert.Equal(fx.PreLoadEffects.Length, fx.TemplatesLoaded);
        Assert.Empty(fx.effectPool._insToList);

        g.StepUntil(() => g.Board.IsPlaying);
        var burst = fx.Template("Effect/Eff_Match")!;
        var bot = new GameBot(g.Host, g.Board);
        GameObject? shown = null;
        // The limit of 3600 frames makes a game that never shows a burst fail at the check below
        // and not hang.
        for (int i = 0; i < 60 * 60 && shown == null; i++)
        {
            bot.BeforeFrame();
            g.Host.Step();
            shown = fx.effectPool._insToList.Keys.FirstOrDefault(go => fx.effectPool._prefabToList[burst].Spawned.Contains(go));
        }
        Assert.NotNull(shown);
        var emitters = new List<ParticleEmitter>();
        shown!.GetComponentsInChildren(emitters);
        Assert.Contains(emitters, e => e.AliveCount > 0);
        Assert.All(emitters, e => Assert.Contains(e, g.Host.Platform.Scene.Emitters));

        // Just longer than the burst's 1.2 seconds, so its timer has returned it.
        g.Host.StepSeconds(1.3f);
        Assert.False(fx.IsOut(shown));
        Assert.DoesNotContain(g.Logs.Errors, e => e.Contains("Effect"));
    }
}
