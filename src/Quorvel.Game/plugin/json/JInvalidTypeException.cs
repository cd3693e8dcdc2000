using System.Globalization;

namespace Quorvel.Plugin;

/// <summary>An operation was attempted on a token whose kind does not support it, or a value has no token form.</summary>
public class JInvalidTypeException : JException
{
    public JInvalidTypeException(JToken token, string operation)
        : base(string.Format(CultureInfo.InvariantCulture, "Try to do {0}() on {1} token! (name=\"{2}\")", operation, token.Type, token.Name))
    {
    }

    public JInvalidTypeException(object value, Type targetType)
        : base(string.Format(CultureInfo.InvariantCulture, "Can not cast from {0} to {1}!", value.GetType().Name, targetType.Name))
    {
    }

    public JInvalidTypeException(string message) : base(message)
    {
    }
}
