using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>What the tray needs to know of an object it holds.</summary>
public interface ITrayItem
{
    /// <summary>The kind; three of one kind make a triple.</summary>
    int Kind { get; }

    /// <summary>Landed and resting in its slot.</summary>
    bool IsResting { get; }

    /// <summary>On its way to a slot.</summary>
    bool IsFlying { get; }
}

/// <summary>
/// The seven-slot tray as plain data: the slot order, where a new object goes (after the
/// rearmost of its kind), triples among the resting objects, and when it is full.
/// </summary>
public sealed class Tray<T> where T : class, ITrayItem
{
    public Tray(int capacity) => Capacity = capacity;

    public int Capacity { get; }

    /// <summary>The objects in slot order.</summary>
    public LinkedList<T> Items { get; } = new();

    public int Count => Items.Count;

    public bool IsFull => Items.Count > Capacity - 1;

    public bool HasFlying
    {
        get
        {
            for (var n = Items.First; n != null; n = n.Next) if (n.Value.IsFlying) return true;
            return false;
        }
    }

    /// <summary>Puts <paramref name="item"/> after the rearmost of its kind; its slot, or -1 (logged, nothing changed) when refused.</summary>
    public int Insert(T item)
    {
        if (Items.Contains(item))
        {
            Log.Error("Add Same MatchObject!!!");
            return -1;
        }
        if (IsFull)
        {
            Log.Error(string.Format("Table Full. Max Table MatchObject Count Is {0}.", Capacity));
            return -1;
        }
        LinkedListNode<T>? after = null;
        // The first two go in arrival order; from the third on, kinds keep together.
        if (Items.Count >= 2)
            for (var n = Items.Last; n != null; n = n.Previous)
                if (n.Value.Kind == item.Kind) { after = n; break; }
        if (after != null) Items.AddAfter(after, item);
        else Items.AddLast(item);
        return SlotOf(item);
    }

    public int SlotOf(T item)
    {
        int i = 0;
        for (var n = Items.First; n != null; n = n.Next, i++) if (ReferenceEquals(n.Value, item)) return i;
        return -1;
    }

    /// <summary>Fills <paramref name="into"/> with the first three resting objects of <paramref name="kind"/>; true when there are three.</summary>
    public bool FindTriple(int kind, List<LinkedListNode<T>> into)
    {
        into.Clear();
        for (var n = Items.First; n != null; n = n.Next)
        {
            if (!n.Value.IsResting || n.Value.Kind != kind) continue;
            into.Add(n);
            if (into.Count == 3) return true;
        }
        return false;
    }

    /// <summary>The tray's kinds in the order they first appear, with their counts.</summary>
    public List<(int Kind, int Count)> Groups()
    {
        var groups = new List<(int Kind, int Count)>();
        foreach (var m in Items)
        {
            int at = groups.FindIndex(g => g.Kind == m.Kind);
            if (at < 0) groups.Add((m.Kind, 1));
            else groups[at] = (m.Kind, groups[at].Count + 1);
        }
        return groups;
    }

    public int DistinctKinds
    {
        get
        {
            var seen = new HashSet<int>();
            foreach (var m in Items) seen.Add(m.Kind);
            return seen.Count;
        }
    }

    public void Clear() => Items.Clear();
}
