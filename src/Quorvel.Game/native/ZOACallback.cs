using Quorvel.Engine;

namespace Quorvel.GameClient;

/// <summary>The callback object the library gets at pre-load; it forwards to the client's bridge.</summary>
public sealed class ZOACallback : INativeCallback
{
    public void onCallback(int id, string content)
    {
        var bridge = Client.Inst?.ZOA?.mBridge;
        if (bridge == null) { Log.Error("[Client] Callback Bridge is null"); return; }
        bridge.OnCallback(id, content);
    }

    public void onEvent(string eventName, string content)
    {
        var bridge = Client.Inst?.ZOA?.mBridge;
        if (bridge == null) { Log.Error("[Client] Event Bridge is null"); return; }
        bridge.OnEvent(eventName, content);
    }
}
