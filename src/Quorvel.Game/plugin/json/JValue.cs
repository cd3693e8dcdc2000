namespace Quorvel.Plugin;

/// <summary>Base of the plain values. Values are immutable, which keeps their hash codes stable inside sets.</summary>
public abstract class JValue : JToken
{
    protected JValue(JType type) : base(type)
    {
    }

    /// <summary>The plain value, boxed.</summary>
    public abstract object Value { get; }
}
