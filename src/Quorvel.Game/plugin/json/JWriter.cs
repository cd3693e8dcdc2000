using System.Buffers;
using System.Globalization;
using System.Text;

namespace Quorvel.Plugin;

/// <summary>
/// Compact JSON text writer. The output is pure printable ASCII, so the text survives any
/// encoding it passes through (encrypted save file, native message channel).
/// </summary>
public sealed class JWriter : IDisposable
{
    // Printable ASCII copies through unchanged, except the two characters that must be escaped.
    private static readonly SearchValues<char> Plain = SearchValues.Create(BuildPlain());

    // Shortest round-trip text of a double is at most 24 characters; ".0" may follow.
    private const int MaxRealLength = 32;

    // A plain char buffer: a save document is thousands of tiny pieces, and per-piece
    // StringBuilder calls cost more than the copying itself.
    private char[] _buffer;
    private int _length;

    public JWriter() : this(1024)
    {
    }

    public JWriter(int capacity)
    {
        _buffer = ArrayPool<char>.Shared.Rent(Math.Max(capacity, 16));
    }

    /// <summary>Number of characters written so far.</summary>
    public int Length => _length;

    public void WriteStartObject() => Append('{');

    public void WriteEndObject() => Append('}');

    public void WriteStartArray() => Append('[');

    public void WriteEndArray() => Append(']');

    public void WriteComma() => Append(',');

    /// <summary>A member name followed by its colon.</summary>
    public void WriteName(string name)
    {
        WriteString(name);
        Append(':');
    }

    public void WriteNull() => Append("null");

    public void WriteBool(bool value) => Append(value ? "true" : "false");

    // Always formatted with the invariant culture: the current culture's minus sign is not always '-'.
    public void WriteInt(int value)
    {
        Ensure(11);
        value.TryFormat(_buffer.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture);
        _length += written;
    }

    public void WriteLong(long value)
    {
        Ensure(20);
        value.TryFormat(_buffer.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture);
        _length += written;
    }

    public void WriteFloat(float value)
    {
        // NaN and infinities have no JSON form; writing them would leave a save that can never be read again.
        if (!float.IsFinite(value))
        {
            WriteNull();
            return;
        }

        Ensure(MaxRealLength);
        value.TryFormat(_buffer.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture);
        CompleteReal(written);
    }

    public void WriteDouble(double value)
    {
        // NaN and infinities have no JSON form; writing them would leave a save that can never be read again.
        if (!double.IsFinite(value))
        {
            WriteNull();
            return;
        }

        Ensure(MaxRealLength);
        value.TryFormat(_buffer.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture);
        CompleteReal(written);
    }

    /// <summary>A quoted, escaped string; everything outside printable ASCII becomes \uXXXX.</summary>
    public void WriteString(string value)
    {
        // Save strings are short and nearly always plain, so one copying pass beats a vector search.
        Ensure(value.Length + 2);
        char[] buffer = _buffer;
        int length = _length;
        buffer[length++] = '"';
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c < 0x20 || c > 0x7E || c == '"' || c == '\\')
            {
                _length = length;
                WriteEscapedRest(value, i);
                return;
            }

            buffer[length++] = c;
        }

        buffer[length++] = '"';
        _length = length;
    }

    /// <summary>Forgets the text written so far and keeps the buffer.</summary>
    public void Clear() => _length = 0;

    /// <summary>The text written so far, without copying it into a string; valid until the next write.</summary>
    public ReadOnlySpan<char> AsSpan() => _buffer.AsSpan(0, _length);

    public override string ToString() => new string(_buffer, 0, _length);

    /// <summary>Hands the buffer back to the shared pool; the writer must not be used afterwards.</summary>
    public void Dispose()
    {
        char[] buffer = _buffer;
        _buffer = [];
        _length = 0;
        if (buffer.Length > 0)
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    private void WriteEscapedRest(string value, int start)
    {
        ReadOnlySpan<char> rest = value.AsSpan(start);
        while (true)
        {
            int special = rest.IndexOfAnyExcept(Plain);
            if (special < 0)
            {
                Append(rest);
                break;
            }

            Append(rest[..special]);
            AppendEscape(rest[special]);
            rest = rest[(special + 1)..];
        }

        Append('"');
    }

    // A real number keeps a fraction mark so that it is not mistaken for an integer when read back.
    private void CompleteReal(int written)
    {
        ReadOnlySpan<char> text = _buffer.AsSpan(_length, written);
        _length += written;
        if (text.IndexOfAny('.', 'E') < 0)
        {
            _buffer[_length++] = '.';
            _buffer[_length++] = '0';
        }
    }

    private void AppendEscape(char c)
    {
        switch (c)
        {
            case '"':
                Append("\\\"");
                break;
            case '\\':
                Append("\\\\");
                break;
            case '\b':
                Append("\\b");
                break;
            case '\t':
                Append("\\t");
                break;
            case '\n':
                Append("\\n");
                break;
            case '\f':
                Append("\\f");
                break;
            case '\r':
                Append("\\r");
                break;
            default:
                Ensure(6);
                _buffer[_length] = '\\';
                _buffer[_length + 1] = 'u';
                _buffer[_length + 2] = Hex(c >> 12);
                _buffer[_length + 3] = Hex(c >> 8);
                _buffer[_length + 4] = Hex(c >> 4);
                _buffer[_length + 5] = Hex(c);
                _length += 6;
                break;
        }
    }

    private void Append(char c)
    {
        if (_length == _buffer.Length)
        {
            Grow(1);
        }

        _buffer[_length++] = c;
    }

    private void Append(ReadOnlySpan<char> text)
    {
        Ensure(text.Length);
        text.CopyTo(_buffer.AsSpan(_length));
        _length += text.Length;
    }

    private void Ensure(int extra)
    {
        if (_buffer.Length - _length < extra)
        {
            Grow(extra);
        }
    }

    private void Grow(int extra)
    {
        char[] larger = ArrayPool<char>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + extra));
        _buffer.AsSpan(0, _length).CopyTo(larger);
        char[] old = _buffer;
        _buffer = larger;
        if (old.Length > 0)
        {
            ArrayPool<char>.Shared.Return(old);
        }
    }

    private static char Hex(int nibble) => "0123456789ABCDEF"[nibble & 0xF];

    private static string BuildPlain()
    {
        var plain = new StringBuilder(0x7F - 0x20);
        for (char c = (char)0x20; c <= (char)0x7E; c++)
        {
            if (c != '"' && c != '\\')
            {
                plain.Append(c);
            }
        }

        return plain.ToString();
    }
}
