/*
 * Holds a JSON number that fits 32 bits, fixed at construction. Its numeric and string readers
 * answer from that value and ignore the caller's default.
 */
using System.Globalization;

namespace Quorvel.Plugin;

public sealed class JInt : JValue
{
    private readonly int _value;

    public JInt(int value) : base(JType.Number)
    {
        _value = value;
    }

    public override object Value => _value;

    public override int AsInt() => _value;

    public override int OptInt(int def) => _value;

    public override long OptLong(long def) => _value;

    /// <summary>
    /// A float holds 24 significant bits, so larger values may round: 16777217 reads as 16777216.
    /// </summary>
    public override float OptFloat(float def) => _value;

    public override double OptDouble(double def) => _value;

    public override string OptString(string? def) => ToString();

    public override JToken Copy() => new JInt(_value) { Name = Name };

    public override void Write(JWriter writer) => writer.WriteInt(_value);

    public override string ToString() => _value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Equality needs the same class, so a JLong holding the same number is not equal.
    /// </summary>
    public override bool Equals(object? obj) => obj is JInt other && other._value == _value;

    public override int GetHashCode() => _value.GetHashCode();
}
