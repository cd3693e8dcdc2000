namespace Quorvel.GameClient;

/// <summary>Background themes; member "ModTheme". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModTheme : IModBase, IThemes
{
    /// <summary>The board the background shows behind; handed over when the game is put together.</summary>
    public Quorvel.Game.ILevelBoard Board { get; set; } = Unwired.Instance;

    /// <summary>There is one theme so far, so the selected one is always the default.</summary>
    public void SetTheme(bool isInGame, bool isChangePos) => Board.SetBackGround("theme_default", isInGame, isChangePos);

    public bool WantsShow => false;

    /// <summary>The theme feature opens with a second theme; there is only the default one so far.</summary>
    public bool IsUnlock => false;

    /// <summary>The theme window was opened in this run.</summary>
    public bool HasEnter;

    public void CheckThemeUnlockShow() { }
}
