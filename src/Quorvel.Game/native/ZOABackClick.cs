namespace Quorvel.GameClient;

/// <summary>The device back key opens the library's exit dialog when it is let go.</summary>
public sealed class ZOABackClick : Quorvel.Engine.Behaviour
{
    public override Quorvel.Engine.FramePhase Phase => Quorvel.Game.GamePhases.Modules;

    protected override void Update()
    {
        // On the release, as a key press is undone by sliding off: a held key asks only once.
        if (Platform.Input.BackKeyUp) Client.Inst?.ZOA?.Exit();
    }
}
