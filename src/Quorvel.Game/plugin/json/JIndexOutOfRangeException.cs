/*
 * Reports a bad array index; the message is formatted from the array's count and name at
 * construction, so later changes to the array do not alter it.
 */
using System.Globalization;

namespace Quorvel.Plugin;

/// <summary>An array element was addressed outside 0..Count-1.</summary>
public class JIndexOutOfRangeException : JException
{
    public JIndexOutOfRangeException(JArray array, int index)
        : base(string.Format(CultureInfo.InvariantCulture, "Index {0} out of array range! (count={1},name=\"{2}\")", index, array.Count, array.Name))
    {
    }

    public JIndexOutOfRangeException(string message) : base(message)
    {
    }
}
