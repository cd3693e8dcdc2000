/*
 * Pins the exact text that tokens produce and checks that parsing it gives the same content back.
 * Tables cover plain values, non-finite numbers and string escapes; single tests cover repeated
 * writing, reuse of a JWriter, member order and independence from the current culture. Most cases
 * compare text first and then parse it, so a change in the writer can fail either on the format or
 * on the way back. Text comes either from writing a token into a JWriter or from ToString on a
 * whole document.
 */
using System.Globalization;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Json;

public class JsonWriterTests
{
    /// <summary>
    /// Each call gets its own writer, so nothing carries over between cases. The string is taken
    /// before the writer is disposed on return.
    /// </summary>
    private static string Json(JToken token)
    {
        using var writer = new JWriter();
        token.Write(writer);
        return writer.ToString();
    }

    /// <summary>
    /// A whole real number gets ".0" added so that it stays a real when read: 2f becomes "2.0".
    /// Text with an exponent is left alone, as in "1E+20". JNone has no JSON form of its own and is
    /// written as null, like JNull.
    /// </summary>
    public static TheoryData<JToken, string> Values => new()
    {
        { new JInt(-12), "-12" },
        { new JInt(int.MinValue), "-2147483648" },
        { new JLong(long.MinValue), "-9223372036854775808" },
        { new JFloat(2f), "2.0" },
        { new JFloat(0.1f), "0.1" },
        { new JFloat(-3.5f), "-3.5" },
        { new JDouble(2.5), "2.5" },
        { new JDouble(-0.001), "-0.001" },
        { new JDouble(3.0), "3.0" },
        { new JDouble(1e20), "1E+20" },
        { new JDouble(1e-7), "1E-07" },
        { new JDouble(123456789012.0), "123456789012.0" },
        { new JBool(true), "true" },
        { new JBool(false), "false" },
        { new JNull(), "null" },
        { new JNone("gone"), "null" },
        { new JString("hi"), "\"hi\"" },
        { new JArray(), "[]" },
        { new JObject(), "{}" },
        { new JArray { 1, "a", new JArray { true }, new JObject() }, "[1,\"a\",[true],{}]" },
        { new JObject { { "a", 1 }, { "b", new JObject { { "c", null } } } }, "{\"a\":1,\"b\":{\"c\":null}}" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_written_compactly(JToken token, string expected)
    {
        Assert.Equal(expected, Json(token));
    }

    public static TheoryData<JToken> NonFinite => new()
    {
        new JDouble(double.NaN),
        new JDouble(double.PositiveInfinity),
        new JDouble(double.NegativeInfinity),
        new JFloat(float.NaN),
        new JFloat(float.PositiveInfinity),
        new JFloat(float.NegativeInfinity),
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void Non_finite_numbers_are_written_as_null_so_the_document_stays_readable(JToken value)
    {
        // The list receives a copy, so the object member and the array item are two separate
        // tokens.
        var doc = new JObject { { "v", value }, { "list", new JArray { value.Copy(), 1 } } };

        string text = doc.ToString();

        Assert.Equal("{\"v\":null,\"list\":[null,1]}", text);
        // Reading back gives a null token, so the number itself is lost but the text still parses.
        Assert.Equal(JType.Null, JToken.Parse(text)["v"].Type);
    }

    public static TheoryData<string, string> Escapes => new()
    {
        { "é\"\\\t\u0001", @"""\u00E9\""\\\t\u0001""" },
        { "\b\f\n\r\t", @"""\b\f\n\r\t""" },
        { " ~/<>&'", @""" ~/<>&'""" },
        { "\u001F\u007F\u0080", @"""\u001F\u007F\u0080""" },
        { "€ü", @"""\u20AC\u00FC""" },
        { "😀", @"""\uD83D\uDE00""" },
        { "", @"""""" },
        { "+`", @"""+`""" },
        { "\u2028\u2029\uFEFF\uFFFF", @"""\u2028\u2029\uFEFF\uFFFF""" },
        { new string('é', 50) + "x\"", "\"" + string.Concat(Enumerable.Repeat(@"\u00E9", 50)) + "x\\\"\"" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Strings_are_escaped_to_printable_ascii_and_read_back_unchanged(string value, string expected)
    {
        string text = Json(new JString(value));

        Assert.Equal(expected, text);
        Assert.Equal(value, JToken.Parse(text).OptString());

        // Member names go through the same escaping.
        string member = new JObject { { value, 1 } }.ToString();
        // The expected text already includes its quotes, so only the braces and the value are
        // added. The empty string is a valid member name here too.
        Assert.Equal("{" + expected + ":1}", member);
        Assert.Equal(1, JToken.Parse(member)[value].OptInt(0));
    }

    // Not in the table above: test data passes through UTF-8, which cannot carry a lone surrogate.
    [Fact]
    public void Lone_surrogates_are_escaped_by_code_unit_and_read_back_unchanged()
    {
        // The low surrogate comes before the high one, so the two do not form a pair and each must
        // survive alone.
        string value = "a\uDC00\uD83Dz";

        string text = Json(new JString(value));

        Assert.Equal(@"""a\uDC00\uD83Dz""", text);
        Assert.Equal(value, JToken.Parse(text).OptString());
    }

    [Fact]
    public void Writing_a_document_again_gives_the_same_text()
    {
        // Many names of one length, so that any reuse of earlier names must tell them apart.
        var names = Enumerable.Range(0, 700).Select(i => "n" + i.ToString("D4", CultureInfo.InvariantCulture)).ToList();
        // Every name occurs twice, once in the outer object and once inside its own value, so a
        // mix-up between names would show in either place.
        var doc = new JObject();
        foreach (string name in names)
        {
            doc[name] = new JObject { { name, 1 } };
        }

        string expected = "{" + string.Join(",", names.Select(n => "\"" + n + "\":{\"" + n + "\":1}")) + "}";
        // The passes repeat so that anything kept from an earlier write can affect a later one.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(expected, doc.ToString());
        }
    }

    [Fact]
    public void Writer_grows_past_its_capacity_and_can_be_reused()
    {
        // Each string takes 5008 characters: 5000, six for the escape and two quotes. With the
        // comma and brackets the array needs 10019, far beyond the starting 16.
        using var writer = new JWriter(16);
        string longText = new string('x', 5000) + "é";

        new JArray { longText, longText }.Write(writer);
        string first = writer.ToString();
        // Without the clear, the 7 would follow the array text. The first result is already a
        // separate string and is not affected.
        writer.Clear();
        new JInt(7).Write(writer);

        Assert.Equal("[\"" + new string('x', 5000) + "\\u00E9\",\"" + new string('x', 5000) + "\\u00E9\"]", first);
        Assert.Equal("7", writer.ToString());
        // The span and the length cover only what was written since the clear, not the enlarged
        // buffer.
        Assert.Equal("7", writer.AsSpan().ToString());
        Assert.Equal(1, writer.Length);
    }

    /// <summary>
    /// The text does not record single precision, so a JFloat returns as a JDouble. Without the
    /// added ".0" it would read as the integer 2.
    /// </summary>
    [Fact]
    public void Float_written_with_appended_fraction_reads_back_as_double()
    {
        string text = Json(new JFloat(2f));

        JToken back = JToken.Parse(text);

        Assert.Equal("2.0", text);
        Assert.IsType<JDouble>(back);
        Assert.Equal(2d, back.OptDouble(0));
    }

    [Fact]
    public void Document_round_trip_reproduces_text_and_kinds()
    {
        var doc = new JObject
        {
            { "int", -5 },
            { "long", 1L << 40 },
            { "real", 0.1 },
            { "whole", 7.0 },
            { "text", "Zoë \"Q\"" },
            { "flags", new JArray { true, false, null } },
            { "nested", new JObject { { "deep", new JArray { new JObject { { "x", 1 } } } } } },
        };

        string text = doc.ToString();
        JToken back = JToken.Parse(text);

        // Equal text also proves that the member order survived. The class checks that follow are
        // still needed, as text alone does not show which number class the parser chose: 1L << 40
        // is too large for int and must give JLong, and 7.0 must not turn into an integer.
        Assert.Equal(text, back.ToString());
        Assert.IsType<JInt>(back["int"]);
        Assert.IsType<JLong>(back["long"]);
        Assert.IsType<JDouble>(back["real"]);
        Assert.IsType<JDouble>(back["whole"]);
        Assert.Equal(0.1, back["real"].OptDouble(0));
        Assert.Equal("Zoë \"Q\"", back["text"].OptString());
    }

    [Fact]
    public void Removing_a_member_keeps_the_order_of_the_rest()
    {
        var obj = new JObject { { "a", 1 }, { "b", 2 }, { "c", 3 } };

        // Remove reports whether the name was present. Setting a name that is gone appends it,
        // while setting one that exists replaces its value in place: a, b, c becomes a, c and then
        // a, c, b.
        Assert.True(obj.Remove("b"));
        Assert.False(obj.Remove("missing"));
        obj["b"] = 4;
        obj["a"] = 5;

        Assert.Equal("{\"a\":5,\"c\":3,\"b\":4}", obj.ToString());
        Assert.Equal(new[] { "a", "c", "b" }, obj.Select(t => t.Name));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    public void Text_is_culture_invariant(string culture)
    {
        // The culture outlives the test on its execution context, so it is saved here and restored
        // in the finally block even when an assertion fails.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // sv-SE writes its minus sign as U+2212, de-DE its decimal point as ','.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var doc = new JObject
            {
                { "d", -2.5 },
                { "f", 0.25f },
                { "i", -3 },
                { "l", -5000000000L },
                { "e", -1.5e-10 },
            };

            Assert.Equal("{\"d\":-2.5,\"f\":0.25,\"i\":-3,\"l\":-5000000000,\"e\":-1.5E-10}", doc.ToString());

            // Parsing runs under the foreign culture as well. The member "s" holds text, so its
            // number goes through the string readers rather than the JSON number parser.
            JToken back = JToken.Parse("{\"d\":-2.5,\"e\":-1.5E-10,\"s\":\"-2.5\",\"i\":-3}");
            Assert.Equal(-2.5, back["d"].OptDouble(0));
            Assert.Equal(-1.5e-10, back["e"].OptDouble(0));
            Assert.Equal(-2.5, back["s"].OptDouble(0));
            Assert.Equal(-2.5f, back["s"].OptFloat(0));
            Assert.Equal("-2.5", back["d"].ToString());
            Assert.Equal("-2.5", back["d"].OptString());
            Assert.Equal("-3", back["i"].ToString());
            Assert.Equal("-5000000000", new JLong(-5000000000L).OptString());
            Assert.Equal("0.25", new JFloat(0.25f).ToString());
            Assert.Equal(-7, new JString("-7").OptInt(0));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
