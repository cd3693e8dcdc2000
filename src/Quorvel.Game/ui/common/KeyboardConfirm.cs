using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>
/// Enter presses the button that carries play on in the window in front (play, next, claim,
/// start), the same one a tap there would press; with none showing, Enter does nothing.
/// </summary>
public sealed class KeyboardConfirm : Behaviour
{
    public const string ObjectName = "KeyboardConfirm";

    private WindowPilot? _pilot;

    public override FramePhase Phase => Quorvel.Game.GamePhases.Modules;

    /// <summary>The button Enter pressed last (for tools and tests).</summary>
    public string? LastPressed { get; private set; }

    public static KeyboardConfirm Attach(UIManager ui)
    {
        var go = new GameObject(ObjectName) { DontDestroyOnLoad = true };
        var k = go.AddComponent<KeyboardConfirm>();
        k._pilot = new WindowPilot(ui);
        return k;
    }

    protected override void Update()
    {
        if (!Platform.Input.ConfirmKeyDown || _pilot == null) return;
        if (!_pilot.TryFindButton(out var button, out var what)) return;
        LastPressed = what;
        Log.Info("[Keys] Enter pressed " + what);
        button.Click();
    }
}
