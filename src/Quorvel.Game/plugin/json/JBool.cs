/*
 * Holds one fixed true or false as a JSON token, compared by value; Copy makes a new token and
 * keeps the name.
 */
namespace Quorvel.Plugin;

public sealed class JBool : JValue
{
    private readonly bool _value;

    public JBool(bool value) : base(JType.Bool)
    {
        _value = value;
    }

    public override object Value => _value;

    public override bool OptBool(bool def) => _value;

    /// <summary>
    /// The default is ignored, and the text is capitalised: true gives "True", not "true".
    /// </summary>
    public override string OptString(string? def) => ToString();

    public override JToken Copy() => new JBool(_value) { Name = Name };

    public override void Write(JWriter writer) => writer.WriteBool(_value);

    public override string ToString() => _value ? "True" : "False";

    public override bool Equals(object? obj) => obj is JBool other && other._value == _value;

    public override int GetHashCode() => _value.GetHashCode();
}
