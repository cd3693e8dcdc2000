using Quorvel.Engine;

namespace Quorvel.GameClient;

/// <summary>What the host hands the client when it brings the game up.</summary>
public sealed record ClientBootOptions
{
    /// <summary>The window framework; without it the modules start directly and no window loads.</summary>
    public IClientUI? UI { get; init; }

    /// <summary>Warms up the effects during the resource pre-load.</summary>
    public Action? PreLoadEffects { get; init; }

    /// <summary>The native library; the desktop services when absent.</summary>
    public Func<INativeLibrary?>? NativeLibrary { get; init; }

    /// <summary>Settings of the desktop services when they are used.</summary>
    public DesktopNativeOptions? Desktop { get; init; }

    /// <summary>The modules' way to the windows; none opens without it.</summary>
    public INavigator? Navigator { get; init; }

    /// <summary>The match board on the scene root, if there is one.</summary>
    public Quorvel.Game.GameManager? Board { get; init; }

    /// <summary>Runs once start-up has ended.</summary>
    public Action? AfterStart { get; init; }
}

/// <summary>Creates the client object and the native receivers; the client starts on the next frame.</summary>
public static class ClientBoot
{
    public const string ClientObjectName = "Client";
    public const string BackClickObjectName = "ZOABackClick";

    /// <summary>
    /// Creates the client on <paramref name="platform"/>'s scene (kept across scene changes),
    /// with the bridge receiver and the back key beside it, and chooses the native library.
    /// Returns the running client when one exists already.
    /// </summary>
    public static Client Start(Platform platform, ClientBootOptions? options = null)
    {
        if (Client.Inst != null)
        {
            Client.LogError("[Client] The client is already running");
            return Client.Inst;
        }
        options ??= new ClientBootOptions();
        platform.MakeCurrent();
        ModZOA.ResetShared();
        ModZOA.zoaClass = options.NativeLibrary ?? (() => new DesktopNativeServices(platform, options.Desktop));

        var go = new GameObject(ClientObjectName);
        var client = go.AddComponent<Client>();
        client.UI = options.UI;
        client.PreLoadEffects = options.PreLoadEffects;
        if (options.Navigator != null) client.Navigator = options.Navigator;
        client.Board = options.Board;
        client.AfterStart = options.AfterStart;

        var receiver = new GameObject(ZOABridgeReceiver.ObjectName) { DontDestroyOnLoad = true };
        receiver.AddComponent<ZOABridgeReceiver>();
        var back = new GameObject(BackClickObjectName) { DontDestroyOnLoad = true };
        back.AddComponent<ZOABackClick>();
        return client;
    }
}
