namespace Quorvel.Engine;

/// <summary>The set of top-level objects the frame loop updates and the renderer draws.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<ParticleEmitter> _emitters = new();

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Particle emitters on active objects, so the renderer finds them without walking the tree.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    internal void AddEmitter(ParticleEmitter e)
    {
        if (!_emitters.Contains(e)) _emitters.Add(e);
    }

    internal void RemoveEmitter(ParticleEmitter e) => _emitters.Remove(e);

    internal void AddRoot(GameObject go)
    {
        if (go.RootOf == this) return;
        go.RootOf?.RemoveRoot(go);
        go.RootOf = this;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (go.RootOf != this) return;
        _roots.Remove(go);
        go.RootOf = null;
    }

    /// <summary>A root object by name, or an object by path from a root ("Game/Play/Table").</summary>
    public GameObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != head) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    /// <summary>Every active, enabled behaviour of a kind, in tree order.</summary>
    public void Collect<T>(List<T> into, bool activeOnly = true) where T : class
    {
        for (int i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(into, !activeOnly);
    }

    /// <summary>Destroys every root not marked to survive.</summary>
    public void Clear()
    {
        foreach (var r in _roots.ToArray())
            if (!r.DontDestroyOnLoad) GameObject.Destroy(r);
    }
}
