namespace Quorvel.GameClient;

/// <summary>The store as the economy needs it; each answer tells whether the call went through.</summary>
public interface IStore
{
    /// <summary>Asks for owned non-consumable products.</summary>
    void QueryNonConsumables(Action<bool> done);
}
