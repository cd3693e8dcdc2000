using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>Coins flying from the middle of the screen to a top bar's coin, on the centre layer.</summary>
internal static class CoinFlight
{
    public const float MoveTime = 0.8f;
    public const float RandomDelay = 0.2f;
    public const float SpreadX = 1f;
    public const float SpreadY = 0.2f;

    public static void Fly(int count, Transform? target)
    {
        if (count <= 0 || target is not { GameObject.IsDestroyed: false }) return;
        var ui = UIHub.Manager;
        if (ui == null) return;
        var centre = ui.GetLayerRoot(UILayer.Center);
        Quorvel.Game.EffectManager.Inst?.CoinCollect(count, centre.Position, target, centre, MoveTime, null, RandomDelay, SpreadX, SpreadY);
    }
}
