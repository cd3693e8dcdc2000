namespace Quorvel.Audio;

/// <summary>Every clip the game plays, by resource path; each has a recipe of the same name under assets/Audio.</summary>
public static class AudioClipPath
{
    public const string Button_Tap = "Audio/Button_Tap";
    public const string Button_Decline = "Audio/Button_Decline";
    public const string Model_Tap = "Audio/Model_Tap";
    public const string Model_Unlock = "Audio/Model_Unlock";
    public const string Model_Disapper = "Audio/Model_Disapper";
    public const string Model_Fly = "Audio/Model_Fly";
    public const string Model_Spawn = "Audio/Model_Spawn";
    public const string Game_Win = "Audio/Game_Win";
    public const string Game_Fail = "Audio/Game_Fail";
    public const string Game_Fail_Pre = "Audio/Game_Fail_Pre";
    public const string Game_Countdown = "Audio/Game_Countdown";
    public const string Game_CountdownEnd = "Audio/Game_CountdownEnd";
    public const string Get_Star = "Audio/Get_Star";
    public const string Get_Coin = "Audio/Get_Coin";
    public const string Bank_Collect = "Audio/Bank_Collect";
    public const string Bank_Full = "Audio/Bank_Full";
    public const string Window_Show = "Audio/Window_Show";
    public const string Window_Star = "Audio/Window_Star";

    /// <summary>The music loops: the main screen's and the level's.</summary>
    public const string Music_Main = "Audio/Music_Main";
    public const string Music_Game = "Audio/Music_Game";

    /// <summary>The short sounds, played once each on the effects player.</summary>
    public static readonly IReadOnlyList<string> Sounds =
    [
        Button_Tap, Button_Decline, Model_Tap, Model_Unlock, Model_Disapper, Model_Fly, Model_Spawn,
        Game_Win, Game_Fail, Game_Fail_Pre, Game_Countdown, Game_CountdownEnd, Get_Star, Get_Coin,
        Bank_Collect, Bank_Full, Window_Show, Window_Star,
    ];

    public static readonly IReadOnlyList<string> Music = [Music_Main, Music_Game];

    /// <summary>Everything synthesised at load.</summary>
    public static readonly IReadOnlyList<string> All = [.. Sounds, .. Music];
}
