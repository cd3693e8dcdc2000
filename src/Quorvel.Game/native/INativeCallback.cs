namespace Quorvel.GameClient;

/// <summary>
/// The callback object handed to the library with "setCallback" (the native interface
/// "com.quorvel.ZOABridge"). The library may call it from any thread.
/// </summary>
public interface INativeCallback
{
    void onCallback(int id, string content);

    void onEvent(string eventName, string content);
}
