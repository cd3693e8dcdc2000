using System.Collections;

namespace Quorvel.GameClient;

/// <summary>What the client needs from the window framework.</summary>
public interface IClientUI
{
    /// <summary>Every window identifier, in declaration order; all are loaded at start-up.</summary>
    IReadOnlyList<int> WindowIds { get; }

    /// <summary>
    /// Starts the launcher with every type of the game's code; it registers windows,
    /// components and screens and begins the main screen, whose first begin calls
    /// <see cref="Client.PreLoad"/> and <see cref="Client.InitStart"/>.
    /// </summary>
    void StartLauncher(IReadOnlyList<Type> gameTypes);

    /// <summary>A step routine that loads the windows, calling back once per window loaded.</summary>
    IEnumerator LoadWindows(IReadOnlyList<int> ids, Action<int> onEachLoaded);

    /// <summary>Hands the back key to the front window; true when a window used it.</summary>
    bool Back() => false;
}
