using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.Audio;

/// <summary>
/// On a button: clicks when the pointer goes down on it, or buzzes when the button is switched
/// off, and gives a short vibration either way. Once a press; the release ends it.
/// </summary>
public sealed class AudioButton : Behaviour, IUIPointerHandler
{
    public const int VibrationMs = 15;

    /// <summary>Clip paths; empty takes <see cref="AudioClipPath.Button_Tap"/> and <see cref="AudioClipPath.Button_Decline"/>.</summary>
    public string AudioTap = "";
    public string AudioDecline = "";
    public bool IsVibration = true;

    private bool isPointerDown;

    /// <summary>The button it sits on.</summary>
    public UIButton? button => GameObject.GetComponent<UIButton>();

    public void OnUIPointerDown() => Press(button is not { Interactable: false });

    public void OnUIPointerDownDisabled() => Press(false);

    public void OnUIPointerUp() => isPointerDown = false;

    private void Press(bool interactable)
    {
        if (isPointerDown) return;
        isPointerDown = true;
        var path = interactable
            ? (string.IsNullOrEmpty(AudioTap) ? AudioClipPath.Button_Tap : AudioTap)
            : (string.IsNullOrEmpty(AudioDecline) ? AudioClipPath.Button_Decline : AudioDecline);
        if (AudioManager.Inst is { } audio) audio.SfxPlayer.Play(path);
        if (IsVibration && Client.On(Platform.CurrentOrNull)?.Player is { } player)
        {
            try { player.Vibration(VibrationMs, -1); }
            catch (Exception e) { Log.Error($"[AudioButton] Vibration failed: {e.Message}"); }
        }
    }

    protected override void OnDisable() => isPointerDown = false;
}
