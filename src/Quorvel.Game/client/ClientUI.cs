using System.Collections;
using Quorvel.Engine.UI;

namespace Quorvel.GameClient;

/// <summary>The client's view of the engine's window framework.</summary>
public sealed class ClientUI : IClientUI
{
    private readonly UIManager _manager;
    private readonly Action<IReadOnlyList<Type>> _launcher;

    /// <param name="windowIds">every window identifier, in declaration order</param>
    /// <param name="launcher">registers windows, components and screens, then begins the main screen</param>
    public ClientUI(UIManager manager, IReadOnlyList<int> windowIds, Action<IReadOnlyList<Type>> launcher)
    {
        _manager = manager;
        WindowIds = windowIds;
        _launcher = launcher;
    }

    public IReadOnlyList<int> WindowIds { get; }

    public void StartLauncher(IReadOnlyList<Type> gameTypes) => _launcher(gameTypes);

    public IEnumerator LoadWindows(IReadOnlyList<int> ids, Action<int> onEachLoaded) => _manager.LoadWindows(ids, onEachLoaded);

    public bool Back() => _manager.Back();
}
