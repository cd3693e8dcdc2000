using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Quorvel.Plugin;

/// <summary>
/// Map from member name to token, kept in insertion order so that written documents are stable
/// from one save to the next. A missing member reads as a <see cref="JNone"/> carrying the name.
/// </summary>
public sealed class JObject : JCollection
{
    // Most members are found by a short linear scan; a name index is built only for larger objects.
    private const int IndexThreshold = 8;

    private KeyValuePair<string, JToken>[] _members;
    private int _count;
    private Dictionary<string, int>? _index;
    private int _version;

    public JObject() : base(JType.Object)
    {
        _members = [];
    }

    private JObject(int capacity) : base(JType.Object)
    {
        _members = capacity == 0 ? [] : new KeyValuePair<string, JToken>[capacity];
    }

    public override int Count => _count;

    /// <summary>The stored member, or a new <see cref="JNone"/> named <paramref name="name"/>; the object is not changed.</summary>
    [AllowNull]
    public override JToken this[string name]
    {
        get
        {
            int i = Find(name);
            return i >= 0 ? _members[i].Value : new JNone(name);
        }
        set => Add(name, value);
    }

    /// <summary>An object is not positional: the index stands for the member named by its decimal text.</summary>
    [AllowNull]
    public override JToken this[int index]
    {
        get => this[index.ToString(CultureInfo.InvariantCulture)];
        set => Add(index.ToString(CultureInfo.InvariantCulture), value);
    }

    /// <summary>Adds or replaces a member (a replaced member keeps its place); the stored token takes the member name.</summary>
    public void Add(string name, JToken? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        value ??= new JNull();
        value.Name = name;
        int i = Find(name);
        if (i >= 0)
        {
            // Replacing a value is not a structural change, so running enumerations stay valid.
            _members[i] = new KeyValuePair<string, JToken>(name, value);
            return;
        }

        if (_count == _members.Length)
        {
            Array.Resize(ref _members, _count == 0 ? 4 : _count * 2);
        }

        _members[_count] = new KeyValuePair<string, JToken>(name, value);
        _index?.Add(name, _count);
        _count++;
        _version++;
        if (_index is null && _count > IndexThreshold)
        {
            BuildIndex();
        }
    }

    /// <summary>Removes the member if present; the remaining members keep their order.</summary>
    public bool Remove(string name)
    {
        int i = Find(name);
        if (i < 0)
        {
            return false;
        }

        _count--;
        Array.Copy(_members, i + 1, _members, i, _count - i);
        _members[_count] = default;
        if (_index is not null)
        {
            _index.Remove(name);
            for (int j = i; j < _count; j++)
            {
                _index[_members[j].Key] = j;
            }
        }

        _version++;
        return true;
    }

    public void Clear()
    {
        Array.Clear(_members, 0, _count);
        _count = 0;
        _index = null;
        _version++;
    }

    public override IEnumerator<JToken> GetEnumerator()
    {
        int version = _version;
        for (int i = 0; i < _count; i++)
        {
            yield return _members[i].Value;
            if (version != _version)
            {
                throw new InvalidOperationException("Collection was modified; enumeration operation may not execute.");
            }
        }
    }

    public override JObject AsObject() => this;

    public override JObject OptObject(JObject? def) => this;

    public override JToken Copy()
    {
        var copy = new JObject(_count) { Name = Name };
        for (int i = 0; i < _count; i++)
        {
            JToken value = _members[i].Value.Copy();
            value.Name = _members[i].Key;
            copy._members[i] = new KeyValuePair<string, JToken>(_members[i].Key, value);
        }

        copy._count = _count;
        if (_count > IndexThreshold)
        {
            copy.BuildIndex();
        }

        return copy;
    }

    /// <summary>
    /// Deep merge: object into object and array into array recurse, every other member of
    /// <paramref name="other"/> is stored here as a copy, so the two documents never share tokens.
    /// </summary>
    public JObject Merge(JObject? other)
    {
        if (other is null || ReferenceEquals(other, this))
        {
            return this;
        }

        for (int i = 0; i < other._count; i++)
        {
            KeyValuePair<string, JToken> member = other._members[i];
            int existing = Find(member.Key);
            if (existing < 0 || !MergeInPlace(_members[existing].Value, member.Value))
            {
                Add(member.Key, member.Value.Copy());
            }
        }

        return this;
    }

    public override void Write(JWriter writer)
    {
        writer.WriteStartObject();
        for (int i = 0; i < _count; i++)
        {
            if (i > 0)
            {
                writer.WriteComma();
            }

            // The member name, not the token's Name: the token may have been stored elsewhere since.
            writer.WriteName(_members[i].Key);
            _members[i].Value.Write(writer);
        }

        writer.WriteEndObject();
    }

    /// <summary>The parsed value if it is an object, otherwise a new empty object; never throws.</summary>
    public static JObject OptParse(string? json) => OptParse(json, null) ?? new JObject();

    /// <summary>The parsed value if it is an object, otherwise <paramref name="def"/>; never throws.</summary>
    [return: NotNullIfNotNull(nameof(def))]
    public static JObject? OptParse(string? json, JObject? def) => JToken.OptParse(json, null) as JObject ?? def;

    /// <summary>Builds an object from members collected by the reader, sized once.</summary>
    internal static JObject FromMembers(ReadOnlySpan<KeyValuePair<string, JToken>> members)
    {
        var obj = new JObject(members.Length);
        for (int i = 0; i < members.Length; i++)
        {
            obj.Add(members[i].Key, members[i].Value);
        }

        return obj;
    }

    private int Find(string name)
    {
        if (_index is not null)
        {
            return _index.TryGetValue(name, out int found) ? found : -1;
        }

        KeyValuePair<string, JToken>[] members = _members;
        for (int i = 0; i < _count; i++)
        {
            if (string.Equals(members[i].Key, name))
            {
                return i;
            }
        }

        return -1;
    }

    private void BuildIndex()
    {
        var index = new Dictionary<string, int>(_count * 2);
        for (int i = 0; i < _count; i++)
        {
            index[_members[i].Key] = i;
        }

        _index = index;
    }
}
