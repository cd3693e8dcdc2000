/*
 * Holds a JSON number as a 64-bit integer fixed at construction. Its numeric and string readers
 * ignore the caller's default, even where the value does not fit the requested type.
 */
using System.Globalization;

namespace Quorvel.Plugin;

public sealed class JLong : JValue
{
    private readonly long _value;

    public JLong(long value) : base(JType.Number)
    {
        _value = value;
    }

    public override object Value => _value;

    // The 32-bit readers keep the low bits, like an unchecked cast.
    public override int AsInt() => unchecked((int)_value);

    /// <summary>
    /// Only the low 32 bits survive: 4294967297 reads as 1, not as def.
    /// </summary>
    public override int OptInt(int def) => unchecked((int)_value);

    public override long OptLong(long def) => _value;

    public override float OptFloat(float def) => _value;

    /// <summary>
    /// Beyond 2^53 a double cannot hold every integer: 9007199254740993 reads as 9007199254740992.
    /// </summary>
    public override double OptDouble(double def) => _value;

    public override string OptString(string? def) => ToString();

    public override JToken Copy() => new JLong(_value) { Name = Name };

    public override void Write(JWriter writer) => writer.WriteLong(_value);

    public override string ToString() => _value.ToString(CultureInfo.InvariantCulture);

    public override bool Equals(object? obj) => obj is JLong other && other._value == _value;

    public override int GetHashCode() => _value.GetHashCode();
}
