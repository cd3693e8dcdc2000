namespace Quorvel.Engine;

/// <summary>Something the physics world keeps in a list, knowing its own slot for O(1) removal.</summary>
internal interface IPhysicsMember
{
    int Slot { get; set; }
}

/// <summary>An unordered list with constant-time add and remove; iteration by index allocates nothing.</summary>
internal sealed class PhysicsMemberList<T> where T : class, IPhysicsMember
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public void Add(T item)
    {
        item.Slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.Slot;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return;
        int last = _items.Count - 1;
        var moved = _items[last];
        _items[i] = moved;
        moved.Slot = i;
        _items.RemoveAt(last);
        item.Slot = -1;
    }
}
