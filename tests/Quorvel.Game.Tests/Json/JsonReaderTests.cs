/*
 * Checks how JSON text is read into tokens: which class each literal becomes, which extensions
 * such as comments are accepted, and what error is raised at which position. JToken.Parse reads
 * the first complete value and ignores what follows, while JToken.ParseWhole also requires the
 * text to end there. Positions are zero-based indexes into the string in UTF-16 units, and they
 * form part of the expected messages. Most tests parse a short text and compare the printed token,
 * so they also rely on ToString.
 */
using System.Globalization;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Json;

public class JsonReaderTests
{
    /// <summary>
    /// Whole numbers become JInt if they fit 32 bits, otherwise JLong. Positive values from 2^63 up
    /// to 2^64-1 keep their 64 bits and are read as signed, so 18446744073709551615 gives -1.
    /// Anything further out, in either direction, gives a JInt of 0. A fraction or an exponent
    /// makes a JDouble even if the value is whole, such as 1e3. A real number too large for a
    /// double becomes JNull, and one too small becomes 0.
    /// </summary>
    [Theory]
    [InlineData("5", typeof(JInt), "5")]
    [InlineData("-0", typeof(JInt), "0")]
    [InlineData("2147483647", typeof(JInt), "2147483647")]
    [InlineData("-2147483648", typeof(JInt), "-2147483648")]
    [InlineData("2147483648", typeof(JLong), "2147483648")]
    [InlineData("-2147483649", typeof(JLong), "-2147483649")]
    [InlineData("999999999999999999", typeof(JLong), "999999999999999999")]
    [InlineData("9223372036854775807", typeof(JLong), "9223372036854775807")]
    [InlineData("-9223372036854775808", typeof(JLong), "-9223372036854775808")]
    [InlineData("18446744073709551615", typeof(JLong), "-1")]
    [InlineData("9223372036854775808", typeof(JLong), "-9223372036854775808")]
    [InlineData("18446744073709551616", typeof(JInt), "0")]
    [InlineData("-9223372036854775809", typeof(JInt), "0")]
    [InlineData("123456789012345678901234567890", typeof(JInt), "0")]
    [InlineData("5.0", typeof(JDouble), "5")]
    [InlineData("-0.25", typeof(JDouble), "-0.25")]
    [InlineData("1e3", typeof(JDouble), "1000")]
    [InlineData("25E-1", typeof(JDouble), "2.5")]
    [InlineData("1e+2", typeof(JDouble), "100")]
    [InlineData("1e999", typeof(JNull), "null")]
    [InlineData("-1e999", typeof(JNull), "null")]
    [InlineData("1e-999", typeof(JDouble), "0")]
    public void Number_text_maps_to_the_narrowest_kind(string text, Type expectedType, string expectedValue)
    {
        JToken token = JToken.Parse(text);
        Assert.IsType(expectedType, token);
        Assert.Equal(expectedValue, token.ToString());

        // The same mapping holds inside a container.
        JToken member = JToken.Parse("{\"n\":" + text + "}")["n"];
        Assert.IsType(expectedType, member);
        Assert.Equal("n", member.Name);
    }

    /// <summary>
    /// In the verbatim strings the backslashes reach the reader as written, so it is the reader
    /// that decodes the escapes, including the surrogate pair that forms one emoji. A single byte
    /// order mark at the start is skipped, as are comments.
    /// </summary>
    [Theory]
    [InlineData("true", typeof(JBool), "True")]
    [InlineData("false", typeof(JBool), "False")]
    [InlineData("null", typeof(JNull), "null")]
    [InlineData("\"\"", typeof(JString), "")]
    [InlineData("\"plain\"", typeof(JString), "plain")]
    [InlineData(@"""\""\\\/\b\f\n\r\t""", typeof(JString), "\"\\/\b\f\n\r\t")]
    [InlineData(@"""\u00e9\u20AC\uD83D\uDE00""", typeof(JString), "é€😀")]
    [InlineData("\"é€\"", typeof(JString), "é€")]
    [InlineData("[]", typeof(JArray), "[]")]
    [InlineData("{}", typeof(JObject), "{}")]
    [InlineData(" \r\n\t[ 1 , \"a\" ]", typeof(JArray), "[1,\"a\"]")]
    [InlineData("\uFEFF{\"a\":1}", typeof(JObject), "{\"a\":1}")]
    [InlineData("/* lead */ { \"a\" : // note\n 1 /* x */ }", typeof(JObject), "{\"a\":1}")]
    public void Each_token_kind_reads_to_its_value(string text, Type expectedType, string expectedText)
    {
        JToken token = JToken.Parse(text);
        Assert.IsType(expectedType, token);
        Assert.Equal(expectedText, token.ToString());
    }

    [Fact]
    public void Nested_document_keeps_structure_names_and_member_order()
    {
        // Names are out of alphabetical order and empty containers sit at the deepest level, so
        // both sorting and dropping of empty values would be noticed.
        JToken doc = JToken.Parse("{\"z\":[1,\"x\",true,null,{\"b\":{}}],\"a\":-1.5,\"m\":{\"k\":[]}}");

        JObject root = doc.AsObject();
        Assert.Equal(new[] { "z", "a", "m" }, root.Select(t => t.Name));
        JArray z = root["z"].AsArray();
        Assert.Equal(5, z.Count);
        Assert.Equal("x", z[1].OptString());
        Assert.Equal(JType.Null, z[3].Type);
        Assert.Equal(JType.Object, z[4]["b"].Type);
        Assert.Equal("b", z[4]["b"].Name);
        Assert.Equal(-1.5, root["a"].OptDouble(0));
        Assert.Equal(0, root["m"]["k"].Count);
    }

    [Fact]
    public void Many_distinct_member_names_of_one_length_stay_distinct()
    {
        // More equal-length names than the reader keeps shared copies of, so some must collide.
        var names = Enumerable.Range(0, 700).Select(i => "k" + i.ToString("D4")).ToList();
        string members = string.Join(",", names.Select((n, i) => "\"" + n + "\":" + i));
        // The same members appear in two objects, so the second one is read when all the names
        // have been seen once. A name wrongly taken from a colliding entry would break the name
        // list, the lookup or the round trip. The text has no white space, so printing must
        // reproduce it exactly.
        string text = "[{" + members + "},{" + members + "}]";

        JToken doc = JToken.Parse(text);

        for (int copy = 0; copy < 2; copy++)
        {
            Assert.Equal(names, doc[copy].AsObject().Select(t => t.Name));
            Assert.Equal(699, doc[copy]["k0699"].OptInt(-1));
        }

        Assert.Equal(text, doc.ToString());
    }

    /// <summary>
    /// The second "a" overwrites the first and adds no member, so the count stays at 2.
    /// </summary>
    [Fact]
    public void Repeated_member_name_keeps_the_last_value()
    {
        JToken doc = JToken.Parse("{\"a\":1,\"b\":2,\"a\":3}");
        Assert.Equal(2, doc.Count);
        Assert.Equal(3, doc["a"].OptInt(0));
    }

    /// <summary>
    /// Reading stops as soon as a value is complete. A leading zero completes a number, so "01"
    /// gives 0, and "1e2.5" ends before the second point and gives 100. Inside an array the same
    /// text fails, because a comma or bracket must follow.
    /// </summary>
    [Theory]
    [InlineData("{}xyz", "{}")]
    [InlineData("5 6", "5")]
    [InlineData("[1]]", "[1]")]
    [InlineData("true false", "True")]
    [InlineData("\"a\" garbage \"", "a")]
    [InlineData("01", "0")]
    [InlineData("5x", "5")]
    [InlineData("-0x", "0")]
    [InlineData("1.5e3x", "1500")]
    [InlineData("1e2.5", "100")]
    public void Text_after_the_first_complete_value_is_not_examined(string text, string expected)
    {
        Assert.Equal(expected, JToken.Parse(text).ToString());
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("   ", 3)]
    [InlineData("{", 1)]
    [InlineData("[1,", 3)]
    [InlineData("{\"a\" 1}", 5)]
    [InlineData("{\"a\":1,}", 7)]
    [InlineData("{1:2}", 1)]
    [InlineData("[1,]", 3)]
    [InlineData("[1 2]", 3)]
    [InlineData("[01]", 2)]
    [InlineData("tru", 0)]
    [InlineData("[nul]", 1)]
    [InlineData("-", 1)]
    [InlineData("1.", 2)]
    [InlineData("1.e5", 2)]
    [InlineData("1e", 2)]
    [InlineData("+1", 0)]
    [InlineData(".5", 0)]
    [InlineData("\"abc", 4)]
    [InlineData("\"a\\x\"", 3)]
    [InlineData("\"\\u12G4\"", 5)]
    [InlineData("\"a\u0001\"", 2)]
    [InlineData("/* open", 0)]
    [InlineData("NaN", 0)]
    [InlineData("{'a':1}", 1)]
    public void Malformed_text_throws_a_parse_error_with_its_position(string text, int position)
    {
        var e = Assert.Throws<JParseException>(() => JToken.Parse(text));
        Assert.IsAssignableFrom<JException>(e);
        Assert.Equal(position, e.Position);
        Assert.EndsWith(" at position " + position + ".", e.Message);
    }

    [Theory]
    [InlineData("", "Unexpected end of text, expected a value at position 0.")]
    [InlineData("[1 2]", "Unexpected character '2', expected ',' or ']' at position 3.")]
    [InlineData("{\"a\"\u0007", "Unexpected character U+0007, expected ':' at position 4.")]
    [InlineData("[true", "Unexpected end of text, expected ',' or ']' at position 5.")]
    [InlineData("[-47", "Unexpected end of text, expected ',' or ']' at position 4.")]
    [InlineData("[1.5.3]", "Unexpected character '.', expected ',' or ']' at position 4.")]
    [InlineData("1e+", "Unexpected end of text, expected a digit at position 3.")]
    [InlineData("[-x]", "Unexpected character 'x', expected a digit at position 2.")]
    [InlineData("\"\\u12", "Invalid \\u escape at position 5.")]
    [InlineData("\"abc\\", "Unterminated string at position 5.")]
    [InlineData("[\"\\\u2028\"]", "Invalid escape character at position 3.")]
    [InlineData("\uFEFF\uFEFF{}", "Unexpected character U+FEFF, expected a value at position 1.")]
    [InlineData("[1é]", "Unexpected character U+00E9, expected ',' or ']' at position 2.")]
    [InlineData("[\"é\", x]", "Unexpected character 'x', expected a value at position 6.")]
    [InlineData("[\"😀\" x]", "Unexpected character 'x', expected ',' or ']' at position 6.")]
    [InlineData("{\"a\":1 /* open", "Unterminated comment at position 7.")]
    [InlineData("[1 /* c */ 2]", "Unexpected character '2', expected ',' or ']' at position 11.")]
    [InlineData("[1 /*c*/ }", "Unexpected character '}', expected ',' or ']' at position 9.")]
    [InlineData("[1, /*c*/ , 2]", "Unexpected character ',', expected a value at position 10.")]
    [InlineData("[1, // c\r 2]", "Unexpected end of text, expected a value at position 12.")]
    [InlineData("{\"a\": /* c */ }", "Unexpected character '}', expected a value at position 14.")]
    [InlineData("{\"a\": /*c*/ \"b\": 1}", "Unexpected character ':', expected ',' or '}' at position 15.")]
    [InlineData("{\"a\" /* c */ x}", "Unexpected character 'x', expected ':' at position 13.")]
    [InlineData("{\"a\" /*c*/ /*d*/ }", "Unexpected character '}', expected ':' at position 17.")]
    [InlineData("{\"a\":1 /*c*/ \"b\":2}", "Unexpected character '\"', expected ',' or '}' at position 13.")]
    [InlineData("{\"a\":1,/*c*/}", "Unexpected character '}', expected a member name at position 12.")]
    public void Parse_error_messages_say_what_was_found_and_expected(string text, string message)
    {
        Assert.Equal(message, Assert.Throws<JParseException>(() => JToken.Parse(text)).Message);
    }

    // A line comment ends at a line feed only, so a lone carriage return stays inside it.
    [Theory]
    [InlineData("{\"a\" /* c */ : 1}", "{\"a\":1}")]
    [InlineData("{\"a\" // c\n : 1}", "{\"a\":1}")]
    [InlineData("{ /* c */ }", "{}")]
    [InlineData("[ // c\n ]", "[]")]
    [InlineData("[1 /* c */ , /* d */ 2]", "[1,2]")]
    [InlineData("[1, // c\r 2\n 3]", "[1,3]")]
    [InlineData("//a\r1\n2", "2")]
    [InlineData("// \u2028 x\n 5", "5")]
    [InlineData("[/* \u2029 */ 1]", "[1]")]
    public void Comments_may_stand_wherever_white_space_may(string text, string expected)
    {
        // In "//a\r1\n2" the 1 still belongs to the comment, so the first value is 2. The Unicode
        // line separator does not end a comment either, or the x after it would be an error.
        Assert.Equal(expected, JToken.Parse(text).ToString());
    }

    // Not InlineData: test data passes through UTF-8, which cannot carry a lone surrogate.
    public static TheoryData<string, string> LoneSurrogateTexts => new()
    {
        { "\"a\uD800b\"", "a\uD800b" },
        { "[\"\\uD800\",\"\\uDC00x\"]", "[\"\\uD800\",\"\\uDC00x\"]" },
        { "// \uD800\n 7", "7" },
        { "[\"\uD800\" x]", "Unexpected character 'x', expected ',' or ']' at position 5." },
        { "\"\\\uD800\"", "Invalid escape character at position 2." },
        { "-\uD800", "Unexpected character U+D800, expected a digit at position 1." },
    };

    /// <summary>
    /// Discovery enumeration is switched off so that xUnit does not serialise the rows while
    /// listing tests, which would damage the lone surrogates.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoneSurrogateTexts), DisableDiscoveryEnumeration = true)]
    public void Lone_surrogates_in_the_text_are_kept_or_reported_by_position(string text, string expected)
    {
        string outcome;
        try
        {
            outcome = JToken.Parse(text).ToString();
        }
        catch (JParseException e)
        {
            outcome = e.Message;
        }

        Assert.Equal(expected, outcome);
    }

    [Theory]
    [InlineData("0.1")]
    [InlineData("-0.0")]
    [InlineData("123.45")]
    [InlineData("179.99")]
    [InlineData("0.30000000000000004")]
    [InlineData("999999999999999.9")]
    [InlineData("12345678901234.5")]
    [InlineData("123456789012345.6")]
    [InlineData("9007199254740993.0")]
    [InlineData("1.7976931348623157e308")]
    [InlineData("4.9e-324")]
    [InlineData("2.2250738585072011e-308")]
    [InlineData("-0.000001")]
    [InlineData("0.000000000000001")]
    public void Real_numbers_read_to_the_nearest_double(string text)
    {
        // The framework's own parser is the reference, with the invariant culture so that the
        // point is the decimal separator on any machine.
        double expected = double.Parse(text, CultureInfo.InvariantCulture);

        JToken token = JToken.Parse(text);

        Assert.IsType<JDouble>(token);
        // Comparing bits catches an error in the last place and tells -0.0 from 0.0, which compare
        // equal as doubles. For example, 9007199254740993.0 lies halfway between two doubles and
        // must round to 9007199254740992.
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(token.OptDouble(0)));
    }

    /// <summary>
    /// Only containers count as levels, not the 0 in the middle, so 512 passes and 513 fails, for
    /// arrays and objects alike. The last row never closes its million brackets, and the nesting
    /// error must come before the reader gets to the missing ends.
    /// </summary>
    [Theory]
    [InlineData("[", "]", 512, true)]
    [InlineData("[", "]", 513, false)]
    [InlineData("{\"a\":", "}", 512, true)]
    [InlineData("{\"a\":", "}", 513, false)]
    [InlineData("[", "", 1_000_000, false)]
    public void Nesting_is_limited_so_hostile_text_cannot_overflow_the_stack(string open, string close, int depth, bool accepted)
    {
        string text = string.Concat(Enumerable.Repeat(open, depth)) + "0" + string.Concat(Enumerable.Repeat(close, depth));
        if (accepted)
        {
            JToken token = JToken.Parse(text);
            // Steps inwards one level at a time with a loop and ends at the innermost 0, which
            // shows that no level was lost.
            for (int i = 0; i < depth; i++)
            {
                token = token.IsArray ? token[0] : token["a"];
            }

            Assert.Equal(0, token.AsInt());
        }
        else
        {
            var e = Assert.Throws<JParseException>(() => JToken.Parse(text));
            Assert.StartsWith("Nesting deeper than 512 levels", e.Message);
        }
    }
}

/// <summary>
/// Compares the two entry points on the same text: ParseWhole must give the same value as Parse
/// when only white space or comments follow, and must fail on anything else, even a second valid
/// value.
/// </summary>
public class JsonWholeTextTests
{
    [Theory]
    [InlineData("{}", true)]
    [InlineData("  [1] \n", true)]
    [InlineData("{\"a\":1} // written by hand", true)]
    [InlineData("{\"a\":1} /* note */ ", true)]
    [InlineData("{}x", false)]
    [InlineData("{}{}", false)]
    [InlineData("5 6", false)]
    [InlineData("{\"a\":1}}", false)]
    public void A_whole_text_read_refuses_anything_after_the_value_that_a_first_value_read_ignores(string text, bool whole)
    {
        // Parse has to succeed on every row, including the refused ones, so a failure of
        // ParseWhole below can only come from what follows the first value.
        var first = JToken.Parse(text);
        if (whole) Assert.Equal(first.ToString(), JToken.ParseWhole(text).ToString());
        else
        {
            var e = Assert.Throws<JParseException>(() => JToken.ParseWhole(text));
            Assert.Contains("expected the end of the text", e.Message);
        }
    }
}
