/*
 * Turns JSON text into a JToken tree by recursive descent. Read makes one reader per call, and
 * ReadValue picks a method by the first character; ReadObject and ReadArray call it back for their
 * children. The methods share _pos, the index of the next unread character, and a value method
 * leaves it just past what it read. Children wait on _stack until their container closes and takes
 * them off. Syntax errors carry the current _pos, so it must point at the offending place before a
 * throw.
 */
using System.Buffers;
using System.Globalization;
using System.Text;

namespace Quorvel.Plugin;

/// <summary>
/// Strict JSON reader that maps text straight to tokens. It stops after the first complete
/// value, accepts // and /* */ comments where white space may stand (hand-edited config
/// assets), and refuses nesting deeper than <see cref="MaxDepth"/>.
/// </summary>
internal sealed class JReader
{
    // Hostile or corrupt text must fail with an error, never with a stack overflow.
    public const int MaxDepth = 512;

    /// <summary>
    /// The characters that end a plain run inside a string: the quote, the backslash and the
    /// control characters below 0x20.
    /// </summary>
    private static readonly SearchValues<char> StringStops = SearchValues.Create(BuildStringStops());

    private readonly string _text;
    private int _pos;
    /// <summary>
    /// Created by the first string that needs the slow path, then reused for later ones.
    /// </summary>
    private StringBuilder? _scratch;

    // Children are gathered on one shared stack and each container is sized once when it closes.
    // The slots are structs so that storing a token needs no covariant array check.
    private KeyValuePair<string, JToken>[] _stack = new KeyValuePair<string, JToken>[64];
    /// <summary>
    /// Slots in use. An open container owns those from its own first index upwards, and nested
    /// containers sit above it.
    /// </summary>
    private int _stackCount;

    // Member names repeat across the records of a document; reusing one string per name saves
    // a large share of the allocations a parse makes.
    private readonly string?[] _names = new string?[256];

    private JReader(string text)
    {
        _text = text;
    }

    /// <param name="whole">the value must be all the text holds, white space and comments apart</param>
    public static JToken Read(string? text, bool whole = false)
    {
        // Null is read as empty text, so it fails in ReadValue with a JParseException.
        var reader = new JReader(text ?? string.Empty);

        // Text assets saved by editors may start with a byte-order mark.
        if (reader._text.Length > 0 && reader._text[0] == '\uFEFF')
        {
            // Moves past the mark without cutting it off, so reported positions still count it.
            reader._pos = 1;
        }

        reader.SkipWhite();
        // Depth counts the containers already open, so the outermost one is checked as 1: 512
        // nested levels pass and the 513th fails.
        var value = reader.ReadValue(0);
        if (whole)
        {
            reader.SkipWhite();
            if (reader._pos < reader._text.Length) throw reader.Unexpected("the end of the text");
        }
        return value;
    }

    /// <summary>
    /// Expects white space to be skipped already; dispatches on one character, as no two kinds of
    /// value start alike.
    /// </summary>
    private JToken ReadValue(int depth)
    {
        if (_pos >= _text.Length)
        {
            throw Unexpected("a value");
        }

        char c = _text[_pos];
        switch (c)
        {
            case '{':
                return ReadObject(depth + 1);
            case '[':
                return ReadArray(depth + 1);
            case '"':
                return new JString(ReadString());
            case 't':
                ReadWord("true");
                return new JBool(true);
            case 'f':
                ReadWord("false");
                return new JBool(false);
            case 'n':
                ReadWord("null");
                return new JNull();
            default:
                if (c == '-' || IsDigit(c))
                {
                    return ReadNumber();
                }

                throw Unexpected("a value");
        }
    }

    /// <summary>
    /// Positioned on the opening brace. Members collect on the shared stack and become an object
    /// only at the closing brace.
    /// </summary>
    private JObject ReadObject(int depth)
    {
        CheckDepth(depth);
        _pos++;
        SkipWhite();
        if (Peek() == '}')
        {
            _pos++;
            return new JObject();
        }

        int first = _stackCount;
        while (true)
        {
            // Also reached after a comma, so a trailing comma as in {"a":1,} is an error here.
            if (Peek() != '"')
            {
                throw Unexpected("a member name");
            }

            string name = ReadName();
            SkipWhite();
            if (Peek() != ':')
            {
                throw Unexpected("':'");
            }

            _pos++;
            SkipWhite();
            // ReadValue finishes before Push runs, so a nested container has already removed its
            // own children and this member lands directly after its siblings.
            Push(name, ReadValue(depth));
            SkipWhite();
            char next = Peek();
            if (next == ',')
            {
                _pos++;
                SkipWhite();
            }
            else if (next == '}')
            {
                _pos++;

                // A repeated name replaces the earlier value, as Add does.
                JObject obj = JObject.FromMembers(_stack.AsSpan(first, _stackCount - first));
                // Must follow FromMembers, which reads the very slots that are cleared here.
                Pop(first);
                return obj;
            }
            else
            {
                throw Unexpected("',' or '}'");
            }
        }
    }

    /// <summary>
    /// Positioned on the opening bracket. Works like ReadObject, with an empty string in the unused
    /// name half of each slot.
    /// </summary>
    private JArray ReadArray(int depth)
    {
        CheckDepth(depth);
        _pos++;
        SkipWhite();
        if (Peek() == ']')
        {
            _pos++;
            return new JArray();
        }

        int first = _stackCount;
        while (true)
        {
            // After a comma a value must follow: in [1,] ReadValue meets the closing bracket and
            // throws.
            Push(string.Empty, ReadValue(depth));
            SkipWhite();
            char next = Peek();
            if (next == ',')
            {
                _pos++;
                SkipWhite();
            }
            else if (next == ']')
            {
                _pos++;
                JArray array = JArray.FromItems(_stack.AsSpan(first, _stackCount - first));
                Pop(first);
                return array;
            }
            else
            {
                throw Unexpected("',' or ']'");
            }
        }
    }

    private void Push(string name, JToken value)
    {
        if (_stackCount == _stack.Length)
        {
            // Growing replaces the array, so a span over _stack must not be held across a Push.
            Array.Resize(ref _stack, _stackCount * 2);
        }

        _stack[_stackCount++] = new KeyValuePair<string, JToken>(name, value);
    }

    private void Pop(int first)
    {
        // Clear the slots so that finished containers are not kept alive by the reader.
        Array.Clear(_stack, first, _stackCount - first);
        _stackCount = first;
    }

    // Positioned on the opening quote. A plain name is shared with earlier occurrences of it.
    private string ReadName()
    {
        string text = _text;
        // _pos stays on the opening quote until a closing one is found, so the fallback to
        // ReadString can start over from there.
        int start = _pos + 1;
        int hash = 0;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"')
            {
                int length = i - start;
                if (length == 0)
                {
                    _pos = i + 1;
                    return string.Empty;
                }

                _pos = i + 1;
                ReadOnlySpan<char> name = text.AsSpan(start, length);
                // Folds the higher bits in and masks to 0..255, which also holds for a negative
                // hash. For "id" the hash is 105 * 31 + 100 = 3355, and 3355 ^ 13 masked gives
                // slot 22.
                int slot = (hash ^ (hash >> 8)) & (_names.Length - 1);
                string? cached = _names[slot];
                // Different names can share a slot, so the text itself decides. On a mismatch the
                // newer name takes the slot, which costs an allocation but never gives a wrong
                // name.
                if (cached is not null && name.SequenceEqual(cached))
                {
                    return cached;
                }

                string created = name.ToString();
                _names[slot] = created;
                return created;
            }

            if (c == '\\' || c < 0x20)
            {
                // Escapes, control characters and unterminated names are left to ReadString, which
                // decodes or rejects them.
                break;
            }

            hash = (hash * 31) + c;
        }

        return ReadString();
    }

    // Positioned on the opening quote; leaves the position after the closing quote.
    private string ReadString()
    {
        int start = _pos + 1;
        ReadOnlySpan<char> span = _text.AsSpan(start);
        int stop = span.IndexOfAny(StringStops);
        // If the first stop is the quote, the string holds no escape and can be cut out in one
        // piece.
        if (stop >= 0 && span[stop] == '"')
        {
            _pos = start + stop + 1;
            return _text.Substring(start, stop);
        }

        return ReadEscapedString(start);
    }

    /// <summary>
    /// Starts again from the first character, alternating between copying a plain run and decoding
    /// one escape. It also reports the errors that the fast path only detects.
    /// </summary>
    private string ReadEscapedString(int start)
    {
        StringBuilder builder = _scratch ??= new StringBuilder();
        // The builder still holds the text of the previous escaped string.
        builder.Clear();
        _pos = start;
        while (true)
        {
            int stop = _text.AsSpan(_pos).IndexOfAny(StringStops);
            if (stop < 0)
            {
                _pos = _text.Length;
                throw Error("Unterminated string");
            }

            builder.Append(_text, _pos, stop);
            _pos += stop;
            char c = _text[_pos];
            if (c == '"')
            {
                _pos++;
                return builder.ToString();
            }

            // Neither quote nor backslash, so the stop is a raw control character, which JSON
            // allows only in escaped form.
            if (c != '\\')
            {
                throw Error("Control character in string");
            }

            _pos++;
            builder.Append(ReadEscape());
        }
    }

    // Positioned after the backslash.
    private char ReadEscape()
    {
        if (_pos >= _text.Length)
        {
            throw Error("Unterminated string");
        }

        char c = _text[_pos++];
        switch (c)
        {
            case '"':
            case '\\':
            case '/':
                return c;
            case 'b':
                return '\b';
            case 'f':
                return '\f';
            case 'n':
                return '\n';
            case 'r':
                return '\r';
            case 't':
                return '\t';
            case 'u':
                int code = 0;
                for (int i = 0; i < 4; i++)
                {
                    // Text that ends inside the escape gives -1 and fails like a bad digit.
                    int digit = _pos < _text.Length ? HexValue(_text[_pos]) : -1;
                    if (digit < 0)
                    {
                        throw Error("Invalid \\u escape");
                    }

                    code = (code << 4) | digit;
                    _pos++;
                }

                // This is one UTF-16 unit; a character outside the basic plane arrives as two
                // escapes, appended one after the other.
                return (char)code;
            default:
                // Steps back so that the error points at the bad character, not past it.
                _pos--;
                throw Error("Invalid escape character");
        }
    }

    /// <summary>
    /// Positioned on a minus sign or a digit. A fraction or exponent makes a JDouble, even for 1.0;
    /// other numbers take an integer form.
    /// </summary>
    private JToken ReadNumber()
    {
        string text = _text;
        int start = _pos;
        bool negative = text[_pos] == '-';
        if (negative)
        {
            _pos++;
        }

        // Integer part, accumulated while scanning; 18 digits cannot overflow a long.
        int digitsStart = _pos;
        long magnitude = 0;
        // A leading zero stands alone: in [012] the 0 is read and the 1 then fails as a missing
        // separator.
        if (Peek() == '0')
        {
            _pos++;
        }
        else if (IsDigit(Peek()))
        {
            while (_pos < text.Length && IsDigit(text[_pos]))
            {
                // May wrap beyond 18 digits; the result is then ignored and the text parsed again
                // below.
                magnitude = unchecked((magnitude * 10) + (text[_pos] - '0'));
                _pos++;
            }
        }
        else
        {
            throw Unexpected("a digit");
        }

        int digitCount = _pos - digitsStart;
        bool real = false;
        if (Peek() == '.')
        {
            real = true;
            _pos++;
            RequireDigits();
        }

        char e = Peek();
        if (e == 'e' || e == 'E')
        {
            real = true;
            _pos++;
            char sign = Peek();
            if (sign == '+' || sign == '-')
            {
                _pos++;
            }

            RequireDigits();
        }

        ReadOnlySpan<char> number = text.AsSpan(start, _pos - start);
        if (real)
        {
            double value = double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture);

            // Text like 1e999 is valid JSON but overflows to infinity, which could never be written
            // back as JSON; reading it as null keeps a save that contains it readable.
            return double.IsFinite(value) ? new JDouble(value) : new JNull();
        }

        if (digitCount <= 18)
        {
            long value = negative ? -magnitude : magnitude;
            // The narrowest class wins: 2147483647 gives a JInt, 2147483648 a JLong.
            return value >= int.MinValue && value <= int.MaxValue ? new JInt((int)value) : new JLong(value);
        }

        // Takes the sign with the digits, so long.MinValue is read exactly although its magnitude
        // does not fit a long.
        if (long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long big))
        {
            return new JLong(big);
        }

        // Above long.MaxValue an unsigned value keeps its 64 bits; anything larger has no integer form.
        if (!negative && ulong.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out ulong unsigned))
        {
            // The bits are kept and the sign changes: 18446744073709551615 is stored as -1.
            return new JLong(unchecked((long)unsigned));
        }

        return new JInt(0);
    }

    /// <summary>
    /// Needs at least one digit after a point or exponent, so 1. and 1e are errors.
    /// </summary>
    private void RequireDigits()
    {
        if (!IsDigit(Peek()))
        {
            throw Unexpected("a digit");
        }

        while (_pos < _text.Length && IsDigit(_text[_pos]))
        {
            _pos++;
        }
    }

    private void ReadWord(string word)
    {
        // Text that ends early compares as unequal. _pos has not moved yet, so the error points at
        // the first letter.
        if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) != 0)
        {
            throw Unexpected("a value");
        }

        _pos += word.Length;
    }

    private void SkipWhite()
    {
        // Compact text has no white space at all, so the common case returns at once.
        if (_pos < _text.Length && _text[_pos] > ' ' && _text[_pos] != '/')
        {
            return;
        }

        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            if (c == ' ' || c == '\n' || c == '\r' || c == '\t')
            {
                _pos++;
            }
            else if (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] == '/')
            {
                int end = _text.IndexOf('\n', _pos + 2);
                // A line comment may also be ended by the end of the text.
                _pos = end < 0 ? _text.Length : end + 1;
            }
            else if (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] == '*')
            {
                int end = _text.IndexOf("*/", _pos + 2, StringComparison.Ordinal);
                if (end < 0)
                {
                    throw Error("Unterminated comment");
                }

                _pos = end + 2;
            }
            else
            {
                // A slash that opens no comment is left in place for the caller to reject.
                return;
            }
        }
    }

    /// <summary>
    /// Called before the bracket is consumed, so the error position is that of the bracket that
    /// goes too deep.
    /// </summary>
    private void CheckDepth(int depth)
    {
        if (depth > MaxDepth)
        {
            throw Error("Nesting deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels");
        }
    }

    /// <summary>
    /// Returns NUL at the end of the text. It matches no character the callers look for, so they
    /// need no bounds check of their own.
    /// </summary>
    private char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

    private JParseException Error(string reason) => new JParseException(reason, _pos);

    /// <summary>
    /// Builds the exception but leaves the throw to the caller, so the compiler sees that the path
    /// ends there.
    /// </summary>
    private JParseException Unexpected(string expected)
    {
        if (_pos >= _text.Length)
        {
            return Error("Unexpected end of text, expected " + expected);
        }

        char c = _text[_pos];
        // Printable ASCII is shown quoted, the rest by code: a tab appears as U+0009.
        string shown = c >= 0x20 && c <= 0x7E
            ? "'" + c + "'"
            : "U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);
        return Error("Unexpected character " + shown + ", expected " + expected);
    }

    /// <summary>
    /// A character below '0' wraps to a large unsigned number, so one comparison checks both ends.
    /// Only ASCII digits pass.
    /// </summary>
    private static bool IsDigit(char c) => (uint)(c - '0') <= 9;

    private static int HexValue(char c)
    {
        if (IsDigit(c))
        {
            return c - '0';
        }

        // Setting this bit folds A-F onto a-f: 'C' becomes 'c' and gives 12.
        char lower = (char)(c | 0x20);
        return lower >= 'a' && lower <= 'f' ? lower - 'a' + 10 : -1;
    }

    private static string BuildStringStops()
    {
        // 34 is the quote, the backslash and 32 control characters.
        var stops = new StringBuilder(34);
        stops.Append('"').Append('\\');
        for (char c = (char)0; c < (char)0x20; c++)
        {
            stops.Append(c);
        }

        return stops.ToString();
    }
}
