namespace Quorvel.Plugin;

/// <summary>
/// What an object lookup returns for a missing member, named after the requested name so that
/// an error further down the chain still says which member was missing.
/// </summary>
public sealed class JNone : JToken
{
    public JNone() : base(JType.None)
    {
    }

    public JNone(string name) : base(JType.None)
    {
        Name = name;
    }

    public override JToken Copy() => new JNone(Name);

    // A missing member that was stored explicitly still has to leave valid text behind.
    public override void Write(JWriter writer) => writer.WriteNull();

    public override string ToString() => "null";

    public override bool Equals(object? obj) => obj is JNone;

    public override int GetHashCode() => (int)JType.None;
}
