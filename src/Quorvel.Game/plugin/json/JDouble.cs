/*
 * Holds a JSON number as a 64-bit float fixed at construction. The numeric and string readers
 * convert that value directly, so they ignore the caller's default.
 */
using System.Globalization;

namespace Quorvel.Plugin;

public sealed class JDouble : JValue
{
    private readonly double _value;

    public JDouble(double value) : base(JType.Number)
    {
        _value = value;
    }

    public override object Value => _value;

    // Integer readers truncate toward zero; out-of-range values saturate and NaN gives 0.
    public override int AsInt() => unchecked((int)_value);

    public override int OptInt(int def) => unchecked((int)_value);

    public override long OptLong(long def) => unchecked((long)_value);

    /// <summary>
    /// A magnitude beyond the float range becomes infinity: 1e300 reads as positive infinity, not
    /// as def.
    /// </summary>
    public override float OptFloat(float def) => (float)_value;

    public override double OptDouble(double def) => _value;

    public override string OptString(string? def) => ToString();

    public override JToken Copy() => new JDouble(_value) { Name = Name };

    public override void Write(JWriter writer) => writer.WriteDouble(_value);

    public override string ToString() => _value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// double.Equals, unlike ==, finds NaN equal to NaN. The class must match too, so a JInt of 1
    /// differs from a JDouble of 1.0.
    /// </summary>
    public override bool Equals(object? obj) => obj is JDouble other && other._value.Equals(_value);

    public override int GetHashCode() => _value.GetHashCode();
}
