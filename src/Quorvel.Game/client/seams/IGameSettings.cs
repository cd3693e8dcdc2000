namespace Quorvel.GameClient;

/// <summary>The configuration values level play reads.</summary>
public interface IGameSettings
{
    /// <summary>The first level with a mid-level advertising break.</summary>
    int AdBreakLevel { get; }

    bool IAPEnable { get; }
}
