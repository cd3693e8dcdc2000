using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Json;

public class JsonReaderTests
{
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
        string text = "[{" + members + "},{" + members + "}]";

        JToken doc = JToken.Parse(text);

        for (int copy = 0; copy < 2; copy++)
        {
            Assert.Equal(names, doc[copy].AsObject().Select(t => t.Name));
            Assert.Equal(699, doc[copy]["k0699"].OptInt(-1));
        }

        Assert.Equal(text, doc.ToString());
    }

    [Fact]
    public void Repeated_member_name_keeps_the_last_value()
    {
        JToken doc = JToken.Parse("{\"a\":1,\"b\":2,\"a\":3}");
        Assert.Equal(2, doc.Count);
        Assert.Equal(3, doc["a"].OptInt(0));
    }

    [Theory]
    [InlineData("{}xyz", "{}")]
    [InlineData("5 6", "5")]
    [InlineData("[1]]", "[1]")]
    [InlineData("true false", "True")]
    [InlineData("\"a\" garbage \"", "a")]
    [InlineData("01", "0")]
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
    public void Parse_error_messages_say_what_was_found_and_expected(string text, string message)
    {
        Assert.Equal(message, Assert.Throws<JParseException>(() => JToken.Parse(text)).Message);
    }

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
