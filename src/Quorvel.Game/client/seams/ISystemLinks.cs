namespace Quorvel.GameClient;

/// <summary>What the game asks of the system around it.</summary>
public interface ISystemLinks
{
    void OpenUrl(string url);

    string ProductName { get; }
}
