/*
 * Pairs window ids with their classes in one private table, from which the id list, the type list
 * and the registration calls are all derived, so a new row reaches all three. RegisterWindows
 * replays the rows against a UIManager, and LayoutPath turns a view class into its layout path.
 * The two screen lists are kept by hand: a new window is in neither until it is added there. They
 * don't follow the id ranges either, as GameStart has id 2001 but is listed with the main screen,
 * and Common is in neither list.
 */
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>Every window with its id and every component class; each loads "Windows/" + its class name.</summary>
public static class UIRegistry
{
    /// <summary>
    /// Must stay above WindowIds: static initializers run in textual order, and WindowIds reads
    /// this array while it is being initialized.
    /// </summary>
    private static readonly (WindowEnum Id, Type Type, Action<UIManager> Register)[] Windows =
    {
        W<Window_Start>(WindowEnum.Start),
        W<Window_Main>(WindowEnum.Main),
        W<Window_BuyProp>(WindowEnum.BuyProp),
        W<Window_Setting>(WindowEnum.Setting),
        W<Window_ChestReward>(WindowEnum.ChestReward),
        W<Window_CoinClaim>(WindowEnum.CoinClaim),
        W<Window_StarClaim>(WindowEnum.StarClaim),
        W<Window_NewModel>(WindowEnum.NewModel),
        W<Window_NewModelPreview>(WindowEnum.NewModelPreview),
        W<Window_PiggyBank>(WindowEnum.PiggyBank),
        W<Window_Theme>(WindowEnum.Theme),
        W<Window_Praise>(WindowEnum.Praise),
        W<Window_Shop>(WindowEnum.Shop),
        W<Window_SpecialOffer>(WindowEnum.SpecialOffer),
        W<Window_Common>(WindowEnum.Common),
        W<Window_Activity>(WindowEnum.Activity),
        W<Window_Game>(WindowEnum.Game),
        W<Window_GameStart>(WindowEnum.GameStart),
        W<Window_GamePause>(WindowEnum.GamePause),
        W<Window_GameWin>(WindowEnum.GameWin),
        W<Window_GameFail>(WindowEnum.GameFail),
        W<Window_GameRespawn>(WindowEnum.GameRespawn),
    };

    /// <summary>Component classes; they are made on demand with <see cref="UIManager.CreateComponent{T}"/>.</summary>
    public static readonly IReadOnlyList<Type> ComponentTypes = new[]
    {
        typeof(Component_ActivityTaskItem), typeof(Component_AlphaBG), typeof(Component_Block), typeof(Component_CoinTop),
        typeof(Component_CommonTip), typeof(Component_Cursor), typeof(Component_FadeBG), typeof(Component_Guide),
        typeof(Component_InfoTip), typeof(Component_LoadingTip), typeof(Component_RewardItem), typeof(Component_Shop_Bundle),
        typeof(Component_Shop_Normal), typeof(Component_Shop_Offer), typeof(Component_Shop_Once), typeof(Component_ThemeItem),
        typeof(Component_Top), typeof(Component_WaitTip),
    };

    /// <summary>Every window id in declaration order; all of them are loaded at start-up.</summary>
    public static readonly IReadOnlyList<int> WindowIds = Windows.Select(w => (int)w.Id).ToArray();

    /// <summary>
    /// A lazy query, projected again from the table on each enumeration, unlike WindowIds, which is
    /// computed once.
    /// </summary>
    public static IEnumerable<(WindowEnum Id, Type Type)> WindowTypes => Windows.Select(w => (w.Id, w.Type));

    /// <summary>Closed when the main screen is left, in this order.</summary>
    public static readonly IReadOnlyList<WindowEnum> MainScreenWindows = new[]
    {
        WindowEnum.Start, WindowEnum.Main, WindowEnum.GameStart, WindowEnum.BuyProp, WindowEnum.Setting, WindowEnum.ChestReward,
        WindowEnum.NewModel, WindowEnum.NewModelPreview, WindowEnum.PiggyBank, WindowEnum.Theme, WindowEnum.CoinClaim,
        WindowEnum.StarClaim, WindowEnum.Praise, WindowEnum.Shop, WindowEnum.SpecialOffer,
        WindowEnum.Activity,
    };

    /// <summary>Closed when the game screen is left, in this order.</summary>
    public static readonly IReadOnlyList<WindowEnum> GameScreenWindows = new[]
    {
        WindowEnum.Game, WindowEnum.GamePause, WindowEnum.GameWin, WindowEnum.GameFail, WindowEnum.GameRespawn,
    };

    /// <summary>
    /// Window_Shop gives "Windows/Window_Shop", so renaming a view class also changes the layout
    /// path it asks for.
    /// </summary>
    public static string LayoutPath(Type viewType) => "Windows/" + viewType.Name;

    public static void RegisterWindows(UIManager manager)
    {
        // Runs in table order, one RegisterWindow call per row.
        foreach (var w in Windows) w.Register(manager);
    }

    /// <summary>
    /// Captures T in a delegate while it is known at compile time, because RegisterWindow is
    /// generic and the Type in the row could not be used to call it without reflection.
    /// </summary>
    private static (WindowEnum, Type, Action<UIManager>) W<T>(WindowEnum id) where T : UIWindow, new() =>
        (id, typeof(T), m => m.RegisterWindow<T>((int)id));
}
