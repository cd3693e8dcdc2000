namespace Quorvel.GameClient;

/// <summary>
/// The device back key, when it is let go, goes to a dialog of the desktop services first (it
/// closes as a skip or a cancel), then to the front window (a pop-up closes, the level pauses);
/// when no window uses it, it opens the library's exit dialog.
/// </summary>
public sealed class ZOABackClick : Quorvel.Engine.Behaviour
{
    public override Quorvel.Engine.FramePhase Phase => Quorvel.Game.GamePhases.Modules;

    protected override void Update()
    {
        // On the release, as a key press is undone by sliding off: a held key asks only once.
        if (!Platform.Input.BackKeyUp || Client.Inst is not { } client) return;
        if (ModZOA.ins is DesktopNativeServices { Dialogs: { } dialogs } && dialogs.Back()) return;
        if (client.UI is { } ui && ui.Back()) return;
        client.ZOA?.Exit();
    }
}
