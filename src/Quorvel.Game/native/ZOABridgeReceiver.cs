using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.GameClient;

/// <summary>
/// The scene object the library may message instead of using the callback object:
/// "OnSendCallback" with "id|content" and "OnSendEvent" with "name|content".
/// </summary>
public sealed class ZOABridgeReceiver : Component
{
    /// <summary>Name of the receiving scene object, agreed with the native side.</summary>
    public const string ObjectName = "ZOABridgeReceiver";

    public void OnSendCallback(string? message)
    {
        if (string.IsNullOrEmpty(message)) return;
        var (head, content) = Split(message);
        int id = int.TryParse(head, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        var bridge = Client.Inst?.ZOA?.mBridge;
        if (bridge == null) { Log.Error("[Client] Callback Bridge is null"); return; }
        bridge.OnCallback(id, content);
    }

    public void OnSendEvent(string? message)
    {
        if (string.IsNullOrEmpty(message)) return;
        var (name, content) = Split(message);
        var bridge = Client.Inst?.ZOA?.mBridge;
        if (bridge == null) { Log.Error("[Client] Event Bridge is null"); return; }
        bridge.OnEvent(name, content);
    }

    // Only the first "|" separates: the content is JSON and may itself hold "|" (addresses, names, prices).
    internal static (string Head, string Content) Split(string message)
    {
        int bar = message.IndexOf('|');
        return bar < 0 ? (message, "") : (message[..bar], message[(bar + 1)..]);
    }
}
