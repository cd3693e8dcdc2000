using System.Collections;

namespace Quorvel.GameClient;

/// <summary>
/// The model catalogue and its unlocking; member "ModModel". Registered in its place in the
/// module order; its stages come with its own work.
/// </summary>
public class ModModel : IModBase
{
    /// <summary>Progress steps the client reserves for the model warm-up.</summary>
    public const int PreLoadCount = 69;

    /// <summary>
    /// The warm-up step routine of the start-up resource pre-load: one <paramref name="onProgress"/>
    /// per template of the first model set. Without templates it only waits its frames.
    /// </summary>
    public virtual IEnumerator PreLoadRoutine(Action onProgress)
    {
        yield return null;
        yield return null;
    }
}
