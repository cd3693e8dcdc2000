namespace Quorvel.GameClient;

/// <summary>Background themes as the rest of the game uses them.</summary>
public interface IThemes
{
    /// <summary>Shows the selected theme for the game scene (<paramref name="isInGame"/>) or the main scene.</summary>
    void SetTheme(bool isInGame, bool isChangePos);

    /// <summary>Themes are unlocked and their unlock has not been shown.</summary>
    bool WantsShow { get; }

    /// <summary>After a win: whether a theme unlock is to be shown.</summary>
    void CheckThemeUnlockShow();
}
