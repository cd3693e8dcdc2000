/*
 * Checks how a JToken hands out typed values, using one table of sample tokens and a few tables of
 * text. Four theories walk the same rows: the Opt readers with explicit defaults, the
 * parameterless Opt readers, the strict As readers, and the kind tests. A null cell in a row means
 * the reader gives no value of its own, so each theory turns it into the fallback or the exception
 * it expects. The later theories feed JString alone, to pin which texts count as numbers or
 * booleans, and the last test covers enums, which go through the integer readers.
 */
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Json;

public class JsonTypedReaderTests
{
    /// <summary>
    /// The defaults differ from every expected value in the tables, so a fallback cannot be
    /// mistaken for a successful read. -7777 is exact in float as well as double, which the shared
    /// expectation for OptDouble and OptFloat relies on.
    /// </summary>
    private const int IntDef = -7777;
    private const long LongDef = -7777L;
    private const float FloatDef = -7777f;
    private const double DoubleDef = -7777d;
    private const string StringDef = "<def>";

    // Expected reader results per kind; null means "falls back to the default".
    public record Row(
        JToken Token,
        JType Type,
        bool? Bool,
        int? Int,
        long? Long,
        float? Float,
        double? Double,
        string? String,
        int? AsInt)
    {
        /// <summary>
        /// Puts the concrete class in front of the token text, because several classes share
        /// JType.Number and the kind alone would not tell a JInt row from a JLong row.
        /// </summary>
        public override string ToString() => Token.GetType().Name + " " + Token;
    }

    /// <summary>
    /// Narrowing a number to int keeps the low 32 bits of a long: (1L &lt;&lt; 32) + 3 reads as 3,
    /// and -1L &lt;&lt; 40 reads as 0. Fractions are cut toward zero, so 5.9 gives 5 and -5.9 gives
    /// -5. Numeric text is converted by OptInt but has a null AsInt, since the strict reader takes
    /// only number tokens. Each access to the property builds new tokens.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new Row(new JBool(true), JType.Bool, true, null, null, null, null, "True", null),
        new Row(new JBool(false), JType.Bool, false, null, null, null, null, "False", null),
        new Row(new JInt(-42), JType.Number, null, -42, -42L, -42f, -42d, "-42", -42),
        new Row(new JLong((1L << 32) + 3), JType.Number, null, 3, 4294967299L, 4294967299f, 4294967299d, "4294967299", 3),
        new Row(new JLong(-1L << 40), JType.Number, null, 0, -1099511627776L, -1099511627776f, -1099511627776d, "-1099511627776", 0),
        new Row(new JFloat(-2.75f), JType.Number, null, -2, -2L, -2.75f, -2.75d, "-2.75", -2),
        new Row(new JDouble(5.9), JType.Number, null, 5, 5L, 5.9f, 5.9d, "5.9", 5),
        new Row(new JDouble(-5.9), JType.Number, null, -5, -5L, -5.9f, -5.9d, "-5.9", -5),
        new Row(new JString("12"), JType.String, null, 12, 12L, 12f, 12d, "12", null),
        new Row(new JString(" tRuE "), JType.String, true, null, null, null, null, " tRuE ", null),
        new Row(new JString("abc"), JType.String, null, null, null, null, null, "abc", null),
        new Row(new JObject { { "a", 1 } }, JType.Object, null, null, null, null, null, null, null),
        new Row(new JArray { 1, 2 }, JType.Array, null, null, null, null, null, null, null),
        new Row(new JNull(), JType.Null, null, null, null, null, null, null, null),
        new Row(new JNone("x"), JType.None, null, null, null, null, null, null, null),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Opt_readers_follow_the_kind_table(Row row)
    {
        JToken t = row.Token;

        // Both bool defaults: a kind that supports the reader ignores them, one that does not echoes them.
        Assert.Equal(row.Bool ?? true, t.OptBool(true));
        // With only one default, a bool row equal to that default would pass even if the token
        // were ignored.
        Assert.Equal(row.Bool ?? false, t.OptBool(false));
        Assert.Equal(row.Int ?? IntDef, t.OptInt(IntDef));
        Assert.Equal(row.Long ?? LongDef, t.OptLong(LongDef));
        Assert.Equal(row.Float ?? FloatDef, t.OptFloat(FloatDef));
        Assert.Equal(row.Double ?? DoubleDef, t.OptDouble(DoubleDef));
        Assert.Equal(row.String ?? StringDef, t.OptString(StringDef));
        // Without an argument the string fallback is empty text, not null.
        Assert.Equal(row.String ?? "", t.OptString());

        var arrayDef = new JArray();
        var objectDef = new JObject();
        // Reference equality matters here: a matching container returns itself rather than a copy,
        // and any other kind hands back the very default it was given.
        Assert.Same(row.Type == JType.Array ? t : arrayDef, t.OptArray(arrayDef));
        Assert.Same(row.Type == JType.Object ? t : objectDef, t.OptObject(objectDef));
        // A null default must come back as null, not be replaced by an empty container. For a row
        // of the matching kind the conditional yields null itself, so the assertion has nothing to
        // check there.
        Assert.Null(row.Type == JType.Array ? null : t.OptArray(null));
        Assert.Null(row.Type == JType.Object ? null : t.OptObject(null));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Parameterless_readers_give_empty_fallbacks(Row row)
    {
        JToken t = row.Token;
        // The same null cells now stand for 0 and false instead of the sentinel defaults.
        Assert.Equal(row.Int ?? 0, t.OptInt());
        Assert.Equal(row.Long ?? 0L, t.OptLong());
        Assert.Equal(row.Bool ?? false, t.OptBool());

        JArray array = t.OptArray();
        JObject obj = t.OptObject();
        if (row.Type == JType.Array)
        {
            Assert.Same(t, array);
        }
        else
        {
            Assert.Empty(array);
        }

        if (row.Type == JType.Object)
        {
            Assert.Same(t, obj);
        }
        else
        {
            Assert.Empty(obj);
        }

        // Each fallback is a fresh container, so a caller may fill it without touching anyone else's.
        if (row.Type != JType.Array)
        {
            Assert.NotSame(array, t.OptArray());
        }

        if (row.Type != JType.Object)
        {
            Assert.NotSame(obj, t.OptObject());
        }
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void As_readers_succeed_only_on_their_kinds(Row row)
    {
        JToken t = row.Token;
        // The pattern matches only when the cell has a value, so a null AsInt goes to the branch
        // that expects an exception.
        if (row.AsInt is int expected)
        {
            Assert.Equal(expected, t.AsInt());
        }
        else
        {
            var e = Assert.Throws<JInvalidTypeException>(() => t.AsInt());
            // The message is compared in full, so its wording, the kind and the token's name are
            // all part of what the reader must keep.
            Assert.Equal($"Try to do AsInt() on {row.Type} token! (name=\"{t.Name}\")", e.Message);
        }

        if (row.Type == JType.Array)
        {
            Assert.Same(t, t.AsArray());
        }
        else
        {
            Assert.Throws<JInvalidTypeException>(() => t.AsArray());
        }

        if (row.Type == JType.Object)
        {
            Assert.Same(t, t.AsObject());
        }
        else
        {
            Assert.Throws<JInvalidTypeException>(() => t.AsObject());
        }
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Kind_tests_agree_with_the_type(Row row)
    {
        JToken t = row.Token;
        Assert.Equal(row.Type, t.Type);
        Assert.True(t.Is(row.Type));
        // Picks a kind that differs from the row's own: String for a Bool row, Bool for the
        // others.
        Assert.False(t.Is(row.Type == JType.Bool ? JType.String : JType.Bool));
        Assert.Equal(row.Type == JType.None, t.IsNone);
        Assert.Equal(row.Type == JType.Null, t.IsNull);
        // Null and None are the two kinds that count as not valid; empty text or an empty
        // container would still be valid, because only the kind is looked at.
        Assert.Equal(row.Type != JType.None && row.Type != JType.Null, t.IsValid);
        Assert.Equal(row.Type == JType.Object, t.IsObject);
        Assert.Equal(row.Type == JType.Array, t.IsArray);
    }

    /// <summary>
    /// Surrounding blanks and a leading sign are accepted, but the rest must be digits, so "5.0"
    /// falls back although it is a number. "2147483648" is int.MaxValue + 1 and also falls back,
    /// whereas a JLong that does not fit in an int is cut to its low bits.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("  -17 ", -17)]
    [InlineData("+8", 8)]
    [InlineData("12abc", IntDef)]
    [InlineData("4 2", IntDef)]
    [InlineData("5.0", IntDef)]
    [InlineData("2147483648", IntDef)]
    [InlineData("", IntDef)]
    public void String_OptInt_reads_decimal_integer_text(string text, int expected)
    {
        Assert.Equal(expected, new JString(text).OptInt(IntDef));
    }

    /// <summary>
    /// long.MinValue is still readable, while 9223372036854775808, one past long.MaxValue, gives
    /// the default. Hexadecimal text is refused.
    /// </summary>
    [Theory]
    [InlineData("9000000000", 9000000000L)]
    [InlineData(" -9223372036854775808 ", long.MinValue)]
    [InlineData("9223372036854775808", LongDef)]
    [InlineData("0x10", LongDef)]
    public void String_OptLong_reads_64_bit_integer_text(string text, long expected)
    {
        Assert.Equal(expected, new JString(text).OptLong(LongDef));
    }

    /// <summary>
    /// A comma is neither a decimal point nor a group separator, so "2,5" becomes neither 2.5 nor
    /// 25. Text that is not finite falls back too, including "1e999", which overflows double.
    /// </summary>
    [Theory]
    [InlineData("2.5e3", 2500d)]
    [InlineData(" -0.5 ", -0.5)]
    [InlineData("7", 7d)]
    [InlineData("2,5", DoubleDef)]
    [InlineData("NaN", DoubleDef)]
    [InlineData("Infinity", DoubleDef)]
    [InlineData("1e999", DoubleDef)]
    [InlineData("abc", DoubleDef)]
    public void String_OptDouble_and_OptFloat_read_decimal_number_text(string text, double expected)
    {
        Assert.Equal(expected, new JString(text).OptDouble(DoubleDef));
        // One expected value serves both readers: casting DoubleDef to float gives exactly
        // FloatDef, so the fallback rows hold here as well.
        Assert.Equal((float)expected, new JString(text).OptFloat(FloatDef));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData(" False\t", false)]
    [InlineData("yes", null)]
    [InlineData("1", null)]
    [InlineData("", null)]
    public void String_OptBool_reads_true_or_false_in_any_case(string text, bool? expected)
    {
        // A null expectation means the text is not recognised, and then each of the two defaults
        // must be echoed.
        Assert.Equal(expected ?? true, new JString(text).OptBool(true));
        Assert.Equal(expected ?? false, new JString(text).OptBool(false));
    }

    public enum Shade
    {
        Light = 1,
        Dark = 2,
        Deep = 1000,
    }

    /// <summary>
    /// Backed by a byte, so the value read as an int has to be narrowed to one byte; 255 is the
    /// largest that fits.
    /// </summary>
    public enum Small : byte
    {
        Zero = 0,
        Max = 255,
    }

    /// <summary>
    /// AsEnum follows AsInt and OptEnum follows OptInt. 1000.7 is cut to 1000 and gives Deep, and "
    /// 2 " is parsed by OptEnum, yet AsEnum throws on the string "2". Member names are not matched,
    /// so "dark" yields the default.
    /// </summary>
    [Fact]
    public void Enum_readers_convert_through_the_integer_readers()
    {
        Assert.Equal(Shade.Dark, new JInt(2).AsEnum<Shade>());
        Assert.Equal(Shade.Deep, new JDouble(1000.7).AsEnum<Shade>());
        Assert.Equal(Shade.Dark, new JString(" 2 ").OptEnum(Shade.Light));
        Assert.Equal(Shade.Deep, new JNone("x").OptEnum(Shade.Deep));
        Assert.Equal(Shade.Deep, new JString("dark").OptEnum(Shade.Deep));
        Assert.Equal(Small.Max, new JInt(255).AsEnum<Small>());
        Assert.Equal(Small.Max, new JNull().OptEnum(Small.Max));
        Assert.Throws<JInvalidTypeException>(() => new JString("2").AsEnum<Shade>());
    }
}
