namespace Quorvel.GameClient;

/// <summary>Real-money purchases through the native store; member "ModIAP". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModIAP : IModBase, IStore
{
    // Nothing is on sale yet, so every purchase and query answers that it did not go through.

    public void BuyRemoveAds(Action<bool> done)
    {
        Client.Log("[ModPlayer] The remove-ads goods are not on sale yet");
        done(false);
    }

    public void QueryNonConsumables(Action<bool> done) => done(false);
}
