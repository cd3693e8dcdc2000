using Quorvel.Engine;

namespace Quorvel.Plugin;

/// <summary>
/// Calls across a seam that must not take the caller down: a failure is logged with who asked
/// and what for, and an answer falls back to the neutral one.
/// </summary>
public static class SafeCall
{
    /// <param name="who">the asker's log tag, e.g. "[GameManager]"</param>
    public static T Ask<T>(string who, string what, Func<T> answer, T fallback)
    {
        try { return answer(); }
        catch (Exception e)
        {
            Log.Error($"{who} {what} failed: {e.Message}");
            return fallback;
        }
    }

    public static void Do(string who, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{who} {what} failed: {e.Message}"); }
    }
}
