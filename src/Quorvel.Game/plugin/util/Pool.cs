using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Plugin;

/// <summary>A component on a pooled instance that wants to hear when it is taken out and given back.</summary>
public interface IPoolObject
{
    void OnPoolSpawn();
    void OnPoolDespawn();
}

/// <summary>The instances of one template: those out in the scene and those waiting for reuse.</summary>
public sealed class PoolObjList
{
    public HashSet<GameObject> Spawned { get; } = new();
    // Ordered so reuse is deterministic under a seeded run.
    public List<GameObject> Despawned { get; } = new();

    internal void MoveToDespawned(GameObject go)
    {
        Spawned.Remove(go);
        if (!Despawned.Contains(go)) Despawned.Add(go);
        go.SetActive(false);
    }
}

/// <summary>
/// Scene objects made from templates are never destroyed during play, only given back here
/// and reused: a reused instance keeps its identity and is moved to where it is wanted.
/// </summary>
public sealed class Pool : Component
{
    public bool _asParentWhenSpawn = true;
    public bool _asParentAfterDespawn = true;
    public bool _sendPoolMsg;
    public readonly Dictionary<GameObject, PoolObjList> _prefabToList = new();
    public readonly Dictionary<GameObject, PoolObjList> _insToList = new();

    public GameObject Spawn(GameObject template) => Spawn(template, Vector3.Zero, Quaternion.Identity);
    public GameObject Spawn(GameObject template, Vector3 position) => Spawn(template, position, Quaternion.Identity);

    public GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_prefabToList.TryGetValue(template, out var list))
            _prefabToList[template] = list = new PoolObjList();

        GameObject? ins = null;
        while (list.Despawned.Count > 0)
        {
            var candidate = list.Despawned[0];
            list.Despawned.RemoveAt(0);
            if (candidate.IsDestroyed)
            {
                Log.Error(string.Format("生成物体:{0}时出错，回收池中的一个实例为空，你是否手动的销毁了该物体", template.Name));
                continue;
            }
            candidate.Transform.SetPositionAndRotation(position, rotation);
            ins = candidate;
            break;
        }
        if (ins == null)
        {
            ins = GameObject.Instantiate(template, position, rotation);
            ins.Name = template.Name + "(Clone)";
        }
        list.Spawned.Add(ins);
        _insToList[ins] = list;
        if (_asParentWhenSpawn) ins.Transform.SetParent(Transform, true);
        ins.SetActive(true);
        if (_sendPoolMsg) ins.GetComponent<IPoolObject>()?.OnPoolSpawn();
        return ins;
    }

    public void Despawn(GameObject ins)
    {
        ArgumentNullException.ThrowIfNull(ins);
        if (!_insToList.TryGetValue(ins, out var list))
        {
            Log.Error(ins.Name + " 没有找到回收实例对应的列表,将会直接销毁该物体");
            GameObject.Destroy(ins);
            return;
        }
        list.MoveToDespawned(ins);
        if (_sendPoolMsg) ins.GetComponent<IPoolObject>()?.OnPoolDespawn();
        _insToList.Remove(ins);
        if (_asParentAfterDespawn) ins.Transform.SetParent(Transform, true);
    }

    /// <summary>Gives back every instance of <paramref name="template"/> that is out.</summary>
    public void DespawnAll(GameObject template)
    {
        if (!_prefabToList.TryGetValue(template, out var list)) return;
        foreach (var ins in list.Spawned.ToArray()) Despawn(ins);
    }

    /// <summary>The templates' instances that are out, for callers that iterate them.</summary>
    public int SpawnedCount(GameObject template) => _prefabToList.TryGetValue(template, out var l) ? l.Spawned.Count : 0;
}
