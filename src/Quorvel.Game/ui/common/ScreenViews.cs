using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

/// <summary>
/// The main screen. Its first begin starts the modules: registration and pre-load, then the
/// stage pipeline, whose end runs the client's after-start step. Later begins are logged until
/// the screen flow gives them their work.
/// </summary>
public sealed class ScreenView_Main : IUIScreen
{
    /// <summary>False until the first begin.</summary>
    public bool IsLoad { get; private set; }

    public void Begin()
    {
        Log.Info("[ScreenView_Main] Begin");
        if (IsLoad) return;
        IsLoad = true;
        var client = Client.On(Platform.CurrentOrNull);
        if (client == null)
        {
            // A window framework on its own (tools, window tests) has nothing to start.
            Log.Info("[ScreenView_Main] No client on this platform; nothing to start");
            return;
        }
        client.PreLoad();
        client.InitStart(client.AfterStart, null);
    }

    public void Exit() => Log.Info("[ScreenView_Main] Exit");
}

/// <summary>The level screen. What its begin and exit do arrives with the screen flow; for now they are logged.</summary>
public sealed class ScreenView_Game : IUIScreen
{
    public void Begin() => Log.Info("[ScreenView_Game] Begin");

    public void Exit() => Log.Info("[ScreenView_Game] Exit");
}
