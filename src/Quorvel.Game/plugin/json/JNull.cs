namespace Quorvel.Plugin;

/// <summary>The JSON null. Not shared: each stored null carries its own <see cref="JToken.Name"/>.</summary>
public sealed class JNull : JToken
{
    public JNull() : base(JType.Null)
    {
    }

    public override JToken Copy() => new JNull { Name = Name };

    public override void Write(JWriter writer) => writer.WriteNull();

    public override string ToString() => "null";

    public override bool Equals(object? obj) => obj is JNull;

    public override int GetHashCode() => (int)JType.Null;
}
