using Quorvel.Game;

namespace Quorvel.GameClient;

/// <summary>The one-time tutorials; member "ModGuide". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModGuide : IModBase, IGuide
{
    /// <summary>Shows the tutorial due at this level start, if any.</summary>
    public void ShowGuide() { }

    public void CloseGuide(bool completed) { }

    /// <summary>Takes any tutorial off the screen.</summary>
    public void HideGuide() { }
}
