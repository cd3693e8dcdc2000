namespace Quorvel.Plugin;

/// <summary>The text handed to the reader is not valid JSON; <see cref="Position"/> is the offending character offset.</summary>
public class JParseException : JException
{
    public JParseException(string reason, int position)
        : base(reason + " at position " + position.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".")
    {
        Position = position;
    }

    public int Position { get; }
}
