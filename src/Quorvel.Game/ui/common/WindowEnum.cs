namespace Quorvel.GameUI;

/// <summary>Window identifiers: 1000 and up belong to the main screen, 2000 and up to the game screen.</summary>
public enum WindowEnum
{
    Start = 1000,
    Main = 1001,
    BuyProp = 1002,
    Setting = 1003,
    ChestReward = 1004,
    CoinClaim = 1005,
    StarClaim = 1006,
    NewModel = 1007,
    NewModelPreview = 1008,
    PiggyBank = 1009,
    Theme = 1010,
    Praise = 1011,
    Shop = 1012,
    SpecialOffer = 1013,
    Common = 1014,
    Activity = 1015,

    Game = 2000,
    GameStart = 2001,
    GamePause = 2002,
    GameWin = 2003,
    GameFail = 2004,
    GameRespawn = 2005,
}

/// <summary>The two screens of the game.</summary>
public enum ScreenViewEnum
{
    Main = 0,
    Game = 1,
}
