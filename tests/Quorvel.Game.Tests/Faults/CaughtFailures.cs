using System.Text.RegularExpressions;

namespace Quorvel.Game.Tests.Faults;

/// <summary>
/// Log lines that show a fault the game survived only because something caught it: a stack trace
/// (the frame loop, the main-thread queue) or a runtime error's own message (behind SafeCall).
/// </summary>
internal static class CaughtFailures
{
    private static readonly Regex Shows = new(
        @"\n\s+at |Object reference not set|Index was outside|out of range|Specified cast|Unable to cast|not in a correct format|" +
        @"Arithmetic operation resulted|Value cannot be null|Sequence contains|given key .* was not present|Collection was modified|" +
        @"Stack overflow|InvalidOperationException|NullReferenceException|JInvalidTypeException|cannot be read as",
        RegexOptions.Compiled);

    public static string[] In(IEnumerable<string> lines) => lines.Where(l => Shows.IsMatch(l)).ToArray();
}
