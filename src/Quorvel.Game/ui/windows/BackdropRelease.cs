using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>
/// A pop-up closed from outside (leaving the screen) rather than by its own buttons still holds
/// the backdrop, and with it the level's pause; letting it go keeps the next level from
/// starting frozen.
/// </summary>
internal static class BackdropRelease
{
    public static void IfHeldBy(UIView window)
    {
        if (window.Root == null) return;
        if (UIHub.Existing<Component_AlphaBG>() is { IsOpen: true, Root: { } bg } && bg.Transform.Parent == window.Root.Transform)
            Component_AlphaBG.Hide();
    }
}
