using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>The main screen. What its begin and exit do arrives with the screen flow; for now they are logged.</summary>
public sealed class ScreenView_Main : IUIScreen
{
    public void Begin() => Log.Info("[ScreenView_Main] Begin");

    public void Exit() => Log.Info("[ScreenView_Main] Exit");
}

/// <summary>The level screen. What its begin and exit do arrives with the screen flow; for now they are logged.</summary>
public sealed class ScreenView_Game : IUIScreen
{
    public void Begin() => Log.Info("[ScreenView_Game] Begin");

    public void Exit() => Log.Info("[ScreenView_Game] Exit");
}
