using System.Globalization;

namespace Quorvel.Plugin;

/// <summary>A 32-bit float. Only program code makes these; text always reads back as <see cref="JDouble"/>.</summary>
public sealed class JFloat : JValue
{
    private readonly float _value;

    public JFloat(float value) : base(JType.Number)
    {
        _value = value;
    }

    public override object Value => _value;

    // Integer readers truncate toward zero; out-of-range values saturate and NaN gives 0.
    public override int AsInt() => unchecked((int)_value);

    public override int OptInt(int def) => unchecked((int)_value);

    public override long OptLong(long def) => unchecked((long)_value);

    public override float OptFloat(float def) => _value;

    public override double OptDouble(double def) => _value;

    public override string OptString(string? def) => ToString();

    public override JToken Copy() => new JFloat(_value) { Name = Name };

    public override void Write(JWriter writer) => writer.WriteFloat(_value);

    public override string ToString() => _value.ToString(CultureInfo.InvariantCulture);

    public override bool Equals(object? obj) => obj is JFloat other && other._value.Equals(_value);

    public override int GetHashCode() => _value.GetHashCode();
}
