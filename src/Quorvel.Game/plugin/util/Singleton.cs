using Quorvel.Engine;

namespace Quorvel.Plugin;

/// <summary>A scene component of which one instance is reachable through <see cref="Inst"/>.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    protected static T? _instance;

    public static T? Inst => _instance;

    protected override void Awake() => _instance = (T)this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
