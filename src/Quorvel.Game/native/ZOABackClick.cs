namespace Quorvel.GameClient;

/// <summary>The device back key opens the library's exit dialog.</summary>
public sealed class ZOABackClick : Quorvel.Engine.Behaviour
{
    public override Quorvel.Engine.FramePhase Phase => Quorvel.Game.GamePhases.Modules;

    protected override void Update()
    {
        // The engine reports the key's press edge; once a frame is all the dialog needs.
        if (Platform.Input.BackKeyDown) Client.Inst?.ZOA?.Exit();
    }
}
