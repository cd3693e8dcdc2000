/*
 * Holds a JSON string and lets callers read it as another type. The Opt readers for bool and
 * numbers parse the text on each call, using invariant-culture rules for numbers, and return def
 * when it does not parse.
 */
using System.Globalization;

namespace Quorvel.Plugin;

public sealed class JString : JValue
{
    private readonly string _value;

    public JString(string value) : base(JType.String)
    {
        // Null is stored as empty text, so the other members need no null check.
        _value = value ?? string.Empty;
    }

    public override object Value => _value;

    // bool.TryParse already ignores case and surrounding white space.
    public override bool OptBool(bool def) => bool.TryParse(_value, out bool result) ? result : def;

    /// <summary>
    /// The whole text must be an integer within range: " 42 " gives 42, while "4.5" and
    /// "3000000000" give def.
    /// </summary>
    public override int OptInt(int def) =>
        int.TryParse(_value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int result) ? result : def;

    public override long OptLong(long def) =>
        long.TryParse(_value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long result) ? result : def;

    // "NaN", "Infinity" and overflowing text are not decimal numbers as far as a caller is concerned.
    public override float OptFloat(float def) =>
        float.TryParse(_value, NumberStyles.Float, CultureInfo.InvariantCulture, out float result) && float.IsFinite(result) ? result : def;

    /// <summary>
    /// Exponents are accepted, so "1e3" gives 1000.
    /// </summary>
    public override double OptDouble(double def) =>
        double.TryParse(_value, NumberStyles.Float, CultureInfo.InvariantCulture, out double result) && double.IsFinite(result) ? result : def;

    public override string OptString(string? def) => _value;

    public override JToken Copy() => new JString(_value) { Name = Name };

    public override void Write(JWriter writer) => writer.WriteString(_value);

    /// <summary>The raw text, without quotes or escapes.</summary>
    public override string ToString() => _value;

    public override bool Equals(object? obj) => obj is JString other && string.Equals(other._value, _value, StringComparison.Ordinal);

    /// <summary>
    /// Ordinal like Equals, so that equal strings have equal hashes.
    /// </summary>
    public override int GetHashCode() => _value.GetHashCode(StringComparison.Ordinal);
}
