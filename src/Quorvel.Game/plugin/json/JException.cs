namespace Quorvel.Plugin;

/// <summary>Base of every error the JSON model throws, so callers can catch the whole family at once.</summary>
public class JException : Exception
{
    public JException(string message) : base(message)
    {
    }

    public JException(string message, Exception? inner) : base(message, inner)
    {
    }
}
