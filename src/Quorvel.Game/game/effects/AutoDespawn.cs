using System.Collections;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// On an effect that ends by itself: gives its object back to the effect pool after
/// <see cref="destroyTime"/> seconds of game time. The wait belongs to the instance's current
/// run, so an instance given back early never has a stale timer return it from its next user.
/// </summary>
public sealed class AutoDespawn : Component
{
    public float destroyTime = 1f;

    public void Init() => Play(destroyTime);

    public void Play(float duration)
    {
        var manager = EffectManager.Inst;
        if (manager == null || IsDestroyed) return;
        var go = GameObject;
        manager.ScopeOf(go).Start(WaitThenDespawn(manager, go, duration));
    }

    private static IEnumerator WaitThenDespawn(EffectManager manager, GameObject go, float duration)
    {
        if (duration > 0) yield return new WaitForSeconds(duration);
        manager.DeSpawn(go);
    }
}
