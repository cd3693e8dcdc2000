namespace Quorvel.GameClient;

/// <summary>
/// The native services library as the gateway sees it: instance methods called by name with
/// plain arguments (text, int, long, bool, or the callback object). Answers to calls that carry
/// a callback id come back later through <see cref="INativeCallback.onCallback"/>.
/// </summary>
public interface INativeLibrary
{
    void Call(string method, params object?[] args);

    /// <summary>A call that returns its text at once.</summary>
    string CallString(string method, params object?[] args);

    /// <summary>A call that returns its flag at once.</summary>
    bool CallBool(string method, params object?[] args);
}
