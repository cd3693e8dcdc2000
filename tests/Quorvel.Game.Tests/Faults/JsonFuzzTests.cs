/*
 * Generates JSON text from seeded random numbers, damages it, and checks how JToken reads it.
 * Value, Str and Space build well-formed documents by recursion, and Mutate breaks them with a few
 * small edits. Each text goes through TryRead, which lets only JParseException count as a refusal;
 * accepted values go on to RoundTrips, and accepted mutations also to Walk. RandomText and Mutate
 * are internal because NativeAnswerFuzzTests builds its answers with them. The order of the random
 * draws decides the text, so adding or moving a draw changes what each seed covers.
 */
using System.Globalization;
using System.Text;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Faults;

/// <summary>
/// The JSON model on random and mutated text, seeded: it either reads a value or throws its own
/// parse error, and what it reads writes out as text that reads back to the same value.
/// </summary>
public class JsonFuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_documents_and_their_mutations_read_or_fail_with_the_parse_error_and_what_reads_round_trips(int seed)
    {
        // The fixed seed makes a failure repeatable: the same seed gives the same 1500 documents
        // and 9000 mutations.
        var random = new Random(seed);
        int accepted = 0;
        for (int i = 0; i < 1500; i++)
        {
            // These documents may hold comments, lone surrogate escapes and numbers beyond the
            // range of a double, and the reader has to accept them all.
            var doc = RandomText(random, depth: 0);
            Assert.True(TryRead(doc, out var token), "a well-formed document was refused: " + Shown(doc));
            RoundTrips(token!, doc);
            for (int m = 0; m < 6; m++)
            {
                var bad = Mutate(random, doc);
                if (TryRead(bad, out var t))
                {
                    accepted++;
                    RoundTrips(t!, bad);
                    Walk(t!, random);
                }
            }
        }
        // The mutations must also hit text that still reads, or the round trip above was never tried on them.
        Assert.InRange(accepted, 1, int.MaxValue);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Random_characters_never_escape_the_parse_error(int seed)
    {
        var random = new Random(seed);
        // The characters are drawn one UTF-16 unit at a time, so the surrogate pair in here is
        // usually split and lone halves turn up in the text.
        const string alphabet = "{}[]:,\"\\/*-+.0123456789eEtrufalsn \t\r\nxu\u00e9\ud83d\ude00\0";
        for (int i = 0; i < 20000; i++)
        {
            var sb = new StringBuilder();
            int n = random.Next(1, 40);
            for (int k = 0; k < n; k++) sb.Append(alphabet[random.Next(alphabet.Length)]);
            if (TryRead(sb.ToString(), out var t)) RoundTrips(t!, sb.ToString());
        }
    }

    // Shapes meant to break a reader rather than a game: each must end in the parse error or a value.
    [Theory]
    [InlineData("deep arrays")]
    [InlineData("deep objects")]
    [InlineData("deep mixed, cut off")]
    [InlineData("huge number")]
    [InlineData("long digits")]
    [InlineData("lone surrogate escape")]
    [InlineData("lone surrogate")]
    [InlineData("unterminated comment")]
    [InlineData("nul in string")]
    [InlineData("long string")]
    [InlineData("many members")]
    public void Hostile_shapes_read_or_fail_with_the_parse_error(string shape)
    {
        // The last arm serves "many members": 100,000 members over 5,000 names, so each name comes
        // 20 times and the reader meets duplicates as well as size. A misspelt shape name would
        // also land there unnoticed.
        string text = shape switch
        {
            "deep arrays" => new string('[', 200_000) + new string(']', 200_000),
            "deep objects" => string.Concat(Enumerable.Repeat("{\"a\":", 100_000)) + "1" + new string('}', 100_000),
            "deep mixed, cut off" => string.Concat(Enumerable.Repeat("[{\"a\":", 50_000)),
            "huge number" => "{\"n\":1e999999,\"m\":-1e-999999,\"k\":123456789012345678901234567890}",
            "long digits" => "[" + new string('9', 100_000) + "." + new string('1', 100_000) + "]",
            "lone surrogate escape" => "{\"a\":\"\\ud800\",\"b\":\"\\udc00x\"}",
            "lone surrogate" => "[\"\ud800\"]",
            "unterminated comment" => "{\"a\":1 /* and then",
            "nul in string" => "{\"a\":\"x\0y\"}",
            "long string" => "{\"s\":\"" + new string('x', 5_000_000) + "\"}",
            _ => "{" + string.Join(",", Enumerable.Range(0, 100_000).Select(i => $"\"k{i % 5000}\":{i}")) + "}",
        };
        // Either outcome passes here; what fails is another exception, or a value that does not
        // survive being written and read. The shape name is passed on in place of the text to keep
        // a failure message short.
        if (TryRead(text, out var t)) RoundTrips(t!, shape);
    }

    /// <summary>True with the value when the text reads; false on the documented parse error; any other exception fails the test.</summary>
    private static bool TryRead(string text, out JToken? token)
    {
        token = null;
        try
        {
            token = JToken.ParseWhole(text);
        }
        catch (JParseException)
        {
            // The first-value reader must agree that this text is no value, or at least not a whole one.
            Assert.Null(Record.Exception(() => JToken.OptParse(text, null)));
            return false;
        }
        catch (Exception e)
        {
            // Assert.Fail throws, so the code below the catch blocks runs only when token holds a
            // value.
            Assert.Fail($"reading {Shown(text)} threw {e.GetType().Name}: {e.Message}");
        }
        // Reading the first value of the same text gives the same value.
        Assert.Equal(Written(token!), Written(JToken.Parse(text)));
        return true;
    }

    /// <summary>
    /// Compares the written form with the written form of its own re-reading, not with the source,
    /// because spaces, comments and the choice of escapes need not survive. The type is compared as
    /// well, since equal text alone would not show a difference in kind.
    /// </summary>
    private static void RoundTrips(JToken token, string source)
    {
        string once = Written(token);
        JToken again;
        try { again = JToken.ParseWhole(once); }
        catch (Exception e)
        {
            Assert.Fail($"{Shown(source)} read, but its written form {Shown(once)} did not: {e.Message}");
            // Never reached, but the compiler does not count Assert.Fail as an exit and would
            // report `again` as unassigned without it.
            return;
        }
        Assert.Equal(once, Written(again));
        Assert.Equal(token.Type, again.Type);
    }

    // The readers the game uses on whatever came in: none of them may throw.
    private static void Walk(JToken t, Random random, int depth = 0)
    {
        // Every conversion is tried on every kind of value, so most of these calls ask for the
        // wrong kind and must fall back quietly.
        t.OptInt(); t.OptLong(); t.OptFloat(); t.OptDouble(); t.OptBool(); t.OptString(); t.OptArray(); t.OptObject();
        // Chained on purpose: a null from OptObject, or from looking up a name that may be
        // missing, would throw here.
        t.OptObject()["x"].OptInt(); t.OptArray().ToString();
        // Bounds the recursion on deeply nested mutations. Values at depth 21 still get the
        // conversions above, but their children are not visited and they are not copied.
        if (depth > 20) return;
        // With null as the fallback, a value that is no object skips the loop; the array branch
        // below works the same way.
        if (t.OptObject(null) is { } o)
            foreach (var v in o) Walk(v, random, depth + 1);
        if (t.OptArray(null) is { } a)
            for (int i = 0; i < a.Count; i++) Walk(a[i], random, depth + 1);
        _ = t.Copy();
    }

    private static string Written(JToken t)
    {
        using var w = new JWriter();
        t.Write(w);
        return w.ToString();
    }

    /// <summary>
    /// Cuts long text to its first 200 characters and adds the full length, so a failure on a text
    /// of millions of characters stays legible.
    /// </summary>
    private static string Shown(string s) => s.Length > 200 ? "\"" + s[..200] + "...\" (" + s.Length + " chars)" : "\"" + s + "\"";

    /// <summary>
    /// Applies one to three random edits and returns the result, which may still be valid JSON or
    /// may be empty. The loop stops once the text is empty, since indexing or removing at position
    /// 0 would then throw; an empty input comes back unchanged.
    /// </summary>
    internal static string Mutate(Random r, string doc)
    {
        var sb = new StringBuilder(doc);
        int edits = r.Next(1, 4);
        const string pieces = "{}[]:,\"\\0-.eE ntf";
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = r.Next(sb.Length);
            switch (r.Next(6))
            {
                case 0: sb.Remove(at, 1); break;
                case 1: sb.Insert(at, pieces[r.Next(pieces.Length)]); break;
                case 2: sb[at] = pieces[r.Next(pieces.Length)]; break;
                // Truncates the text; a position of 0 empties it and ends the edits.
                case 3: sb.Length = at; break;
                // Flips one of the 16 bits of a character: bit 0 turns '{' (0x7B) into 'z' (0x7A),
                // while high bits can produce lone surrogates.
                case 4: sb[at] = (char)(sb[at] ^ (1 << r.Next(16))); break;
                default:
                    // Copies up to 19 characters to a random place, clamped to what is left: at
                    // position 8 of 10, at most 2.
                    int len = Math.Min(r.Next(1, 20), sb.Length - at);
                    sb.Insert(r.Next(sb.Length), sb.ToString(at, len));
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Returns one well-formed document. The depth is where nesting starts counting, so 0 allows
    /// the full nesting and a value above 5 gives a scalar only.
    /// </summary>
    internal static string RandomText(Random r, int depth)
    {
        var sb = new StringBuilder();
        Value(r, sb, depth);
        return sb.ToString();
    }

    private static void Space(Random r, StringBuilder sb)
    {
        // Draws 4 to 11 add nothing, so two thirds of the gaps stay empty. The line comment must
        // bring its own newline, or it would swallow the JSON that follows.
        switch (r.Next(12))
        {
            case 0: sb.Append(' '); break;
            case 1: sb.Append("\n\t "); break;
            case 2: sb.Append("/* c */"); break;
            case 3: sb.Append("// line\n"); break;
        }
    }

    private static void Value(Random r, StringBuilder sb, int depth)
    {
        Space(r, sb);
        // Kinds 0 and 1 are the containers. Past depth 5 only scalars are drawn, which ends the
        // recursion: containers open at depths 0 to 5.
        int kind = depth > 5 ? r.Next(2, 8) : r.Next(8);
        switch (kind)
        {
            case 0:
            case 1:
                bool obj = kind == 0;
                sb.Append(obj ? '{' : '[');
                // Zero to four entries, so empty containers occur. Names are not checked for
                // repeats, and Str can return an empty one.
                int n = r.Next(5);
                for (int i = 0; i < n; i++)
                {
                    if (i > 0) sb.Append(',');
                    if (obj)
                    {
                        Space(r, sb);
                        Str(r, sb);
                        Space(r, sb);
                        sb.Append(':');
                    }
                    Value(r, sb, depth + 1);
                }
                Space(r, sb);
                sb.Append(obj ? '}' : ']');
                break;
            case 2: Str(r, sb); break;
            case 3: sb.Append(r.Next(-1000, 1000).ToString(CultureInfo.InvariantCulture)); break;
            case 4:
                // Integers at and just past the edges: 2147483648 is int.MaxValue + 1, and
                // 18446744073709551616 is 2 to the power 64, too big even for ulong.
                sb.Append(r.Next(6) switch
                {
                    0 => long.MaxValue.ToString(CultureInfo.InvariantCulture),
                    1 => long.MinValue.ToString(CultureInfo.InvariantCulture),
                    2 => "18446744073709551616",
                    3 => "-0",
                    4 => int.MinValue.ToString(CultureInfo.InvariantCulture),
                    _ => "2147483648",
                });
                break;
            case 5:
                // The last factor is -1 or 1. The invariant culture keeps the decimal point a
                // point; a comma would make the document malformed.
                var d = (r.NextDouble() * Math.Pow(10, r.Next(-30, 30)) * (r.Next(2) * 2 - 1)).ToString("R", CultureInfo.InvariantCulture);
                sb.Append(d);
                // Only numbers without an exponent get one, as a second would be malformed. 12.5
                // can become 12.5e399, which overflows a double, or 12.5e-400, which underflows to
                // zero.
                if (!d.Contains('E') && r.Next(4) == 0) sb.Append("e" + r.Next(-400, 400).ToString(CultureInfo.InvariantCulture));
                break;
            case 6: sb.Append(r.Next(2) == 0 ? "true" : "false"); break;
            default: sb.Append("null"); break;
        }
        Space(r, sb);
    }

    private static void Str(Random r, StringBuilder sb)
    {
        sb.Append('"');
        int n = r.Next(8);
        for (int i = 0; i < n; i++)
        {
            switch (r.Next(10))
            {
                case 0: sb.Append("\\\""); break;
                case 1: sb.Append("\\\\"); break;
                case 2: sb.Append("\\n\\t\\/\\b\\f\\r"); break;
                // Any of the 65,536 code units, lone surrogates and control characters included;
                // "x4" pads to the four digits the escape requires.
                case 3: sb.Append("\\u").Append(r.Next(0x10000).ToString("x4", CultureInfo.InvariantCulture)); break;
                case 4: sb.Append("\u00e9\u4e2d"); break;
                case 5: sb.Append("\ud83d\ude00"); break;
                // The same character as in the case above, but written as two escapes that the
                // reader has to join.
                case 6: sb.Append("\\ud83d\\ude00"); break;
                default: sb.Append((char)r.Next('a', 'z' + 1)); break;
            }
        }
        sb.Append('"');
    }
}
