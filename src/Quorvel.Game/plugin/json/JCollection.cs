using System.Collections;

namespace Quorvel.Plugin;

/// <summary>Base of the two containers; a container owns the tokens stored in it.</summary>
public abstract class JCollection : JToken, IEnumerable<JToken>
{
    protected JCollection(JType type) : base(type)
    {
    }

    public abstract override int Count { get; }

    public abstract IEnumerator<JToken> GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// The shared merge step: object into object and array into array merge in place;
    /// for any other pairing the caller stores a copy of <paramref name="incoming"/>.
    /// </summary>
    private protected static bool MergeInPlace(JToken existing, JToken incoming)
    {
        if (existing is JObject existingObject && incoming is JObject incomingObject)
        {
            existingObject.Merge(incomingObject);
            return true;
        }

        if (existing is JArray existingArray && incoming is JArray incomingArray)
        {
            existingArray.Merge(incomingArray);
            return true;
        }

        return false;
    }
}
