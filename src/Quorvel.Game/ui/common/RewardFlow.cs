using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

/// <summary>
/// The order of the windows after a won level (coin claim, star claim, model progress, new
/// models, the win window) and the small things the reward windows share.
/// </summary>
public static class RewardFlow
{
    public const string SoundWindowShow = "Audio/Window_Show";
    public const string SoundWindowStar = "Audio/Window_Star";
    public const string SoundModelUnlock = "Audio/Model_Unlock";
    public const string SoundBankCollect = "Audio/Bank_Collect";
    public const string SoundBankFull = "Audio/Bank_Full";

    /// <summary>Opens a window on the bottom layer with history, as every window of the sequence does.</summary>
    public static void Show(WindowEnum id, object? msg = null) =>
        UIHub.Manager?.ShowWindow((int)id, msg, true, UILayer.Bottom, true);

    /// <summary>After the star claim: the model progress when this win completed a set still to come, else the win window.</summary>
    public static WindowEnum AfterStarClaim(ModModel? models) =>
        models != null && models.NextUnlockModelLevel != -1 && models.UnlockModelProgress >= 1
            ? WindowEnum.NewModelPreview
            : WindowEnum.GameWin;

    /// <summary>After the model progress: the newly unlocked models, whose claim leads to the win window; else the win window.</summary>
    public static void OpenAfterPreview(ModModel? models)
    {
        var list = models?.UnlockModelList;
        if (list != null)
            Show(WindowEnum.NewModel, new Msg_Window_NewModel { Models = list, OnNext = () => Show(WindowEnum.GameWin) });
        else Show(WindowEnum.GameWin);
    }

    public static void Sound(string path)
    {
        if (EffectManager.Inst?.Feedback is { } f) SafeCall.Do("[Reward]", "PlaySound", () => f.PlaySound(path));
        else GameFeedback.LogSound(path);
    }

    /// <summary>"CLAIM x3" in the current language.</summary>
    public static string ClaimTimes(int rate) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} x{1}", Kit_Local.Get("CLAIM"), rate);
}
