using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>
/// Blocks every tap while a window animates. A pending automatic hide gives input back
/// should the matching <see cref="Hide"/> never come.
/// </summary>
public sealed class Component_Block : UIComponent
{
    private Tween? autoHide;

    private static Component_Block? Instance => UIHub.Existing<Component_Block>();

    public static void Show(float delayHide = 15)
    {
        var block = UIHub.Shared<Component_Block>(nameof(Component_Block));
        if (block == null) return;
        if (block.IsLoaded)
        {
            block.Manager?.SetInputEnabled(false);
            block.Root!.Transform.SetParent(block.Manager!.GetLayerRoot(UILayer.Top), false);
            block.Open(null);
        }
        if (delayHide != 0)
        {
            Clear();
            block.autoHide = Tw.DelayedCall(delayHide, Hide, unscaled: false);
        }
    }

    public static void Hide()
    {
        var block = Instance;
        UIHub.Manager?.SetInputEnabled(true);
        if (block == null) return;
        if (block.IsOpen) block.Close();
        Clear();
    }

    /// <summary>Cancels the pending automatic hide.</summary>
    public static void Clear()
    {
        var block = Instance;
        if (block == null) return;
        block.autoHide?.Kill();
        block.autoHide = null;
    }
}
