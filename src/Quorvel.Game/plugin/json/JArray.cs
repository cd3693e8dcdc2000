using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Quorvel.Plugin;

/// <summary>Ordered list of tokens. Null items are stored as <see cref="JNull"/>, so no element is ever a null reference.</summary>
public sealed class JArray : JCollection, IList<JToken>
{
    private readonly List<JToken> _items;

    public JArray() : base(JType.Array)
    {
        _items = new List<JToken>();
    }

    /// <summary>Each element goes through <see cref="JToken.Create"/>; a null list gives an empty array.</summary>
    public JArray(IEnumerable? list) : this()
    {
        AddRange(list);
    }

    private JArray(int capacity) : base(JType.Array)
    {
        _items = new List<JToken>(capacity);
    }

    public bool IsReadOnly => false;

    public override int Count => _items.Count;

    [AllowNull]
    public override JToken this[int index]
    {
        get
        {
            CheckIndex(index);
            return _items[index];
        }
        set
        {
            CheckIndex(index);
            _items[index] = value ?? new JNull();
        }
    }

    /// <summary>The name is read as a decimal index, so code can address arrays and objects alike.</summary>
    [AllowNull]
    public override JToken this[string name]
    {
        get => this[NameToIndex(name, "Get[string]")];
        set => this[NameToIndex(name, "Set[string]")] = value;
    }

    public void Add(JToken? item) => _items.Add(item ?? new JNull());

    public void AddRange(IEnumerable? list)
    {
        if (list is null)
        {
            return;
        }

        foreach (object? item in list)
        {
            _items.Add(Create(item));
        }
    }

    public void Insert(int index, JToken? item) => _items.Insert(index, item ?? new JNull());

    public bool Remove(JToken item) => _items.Remove(item);

    public void RemoveAt(int index) => _items.RemoveAt(index);

    public void Clear() => _items.Clear();

    public int IndexOf(JToken item) => _items.IndexOf(item);

    public bool Contains(JToken item) => _items.Contains(item);

    public void CopyTo(JToken[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);

    public override IEnumerator<JToken> GetEnumerator() => _items.GetEnumerator();

    public override JArray AsArray() => this;

    public override JArray OptArray(JArray? def) => this;

    public override JToken Copy()
    {
        var copy = new JArray(_items.Count) { Name = Name };
        for (int i = 0; i < _items.Count; i++)
        {
            copy._items.Add(_items[i].Copy());
        }

        return copy;
    }

    /// <summary>
    /// Element-wise merge: containers of the same kind merge in place, anything else is replaced
    /// by a copy, elements past the end are appended as copies and this array's tail stays.
    /// </summary>
    public JArray Merge(JArray? other)
    {
        if (other is null || ReferenceEquals(other, this))
        {
            return this;
        }

        List<JToken> source = other._items;
        for (int i = 0; i < source.Count; i++)
        {
            JToken incoming = source[i];
            if (i >= _items.Count)
            {
                _items.Add(incoming.Copy());
            }
            else if (!MergeInPlace(_items[i], incoming))
            {
                _items[i] = incoming.Copy();
            }
        }

        return this;
    }

    public override void Write(JWriter writer)
    {
        writer.WriteStartArray();
        for (int i = 0; i < _items.Count; i++)
        {
            if (i > 0)
            {
                writer.WriteComma();
            }

            _items[i].Write(writer);
        }

        writer.WriteEndArray();
    }

    /// <summary>Builds an array from elements collected by the reader, sized once.</summary>
    internal static JArray FromItems(ReadOnlySpan<KeyValuePair<string, JToken>> items)
    {
        var array = new JArray(items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            array._items.Add(items[i].Value);
        }

        return array;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_items.Count)
        {
            throw new JIndexOutOfRangeException(this, index);
        }
    }

    private int NameToIndex(string name, string operation)
    {
        if (!int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
        {
            throw new JInvalidTypeException(this, operation);
        }

        return index;
    }
}
