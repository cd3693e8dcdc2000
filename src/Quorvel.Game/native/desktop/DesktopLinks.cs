using System.Diagnostics;
using Quorvel.Engine;

namespace Quorvel.GameClient;

/// <summary>
/// Opens web pages and support mails with the system's own opener. Addresses can arrive from
/// remote configuration, so only an absolute http(s) page or a mail link to one plain address
/// (with at most a subject and a body) is handed on; anything else is one log line and ignored.
/// The opener is started directly with the address as its one argument, never through a shell.
/// </summary>
public sealed class DesktopLinks
{
    private const int MaxLength = 2048;

    /// <summary>Finds an executable by name on PATH (absolute folders only); null when absent.</summary>
    public Func<string, string?> FindOnPath { get; set; } = DesktopNotifications.FindOnPath;

    /// <summary>Starts a program; false when it could not be started.</summary>
    public Func<ProcessStartInfo, bool> Start { get; set; } = StartProcess;

    /// <summary>The opener's file name for this system.</summary>
    public string OpenerName { get; set; } =
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>True when the address was handed to the system's opener.</summary>
    public bool Open(string? url)
    {
        string? checkedUrl = Check(url, out string why);
        if (checkedUrl == null)
        {
            Log.Error("[ModSystem] Not opening the address " + Shown(url) + ": " + why);
            return false;
        }
        string? opener;
        try { opener = FindOnPath(OpenerName); }
        catch (Exception e)
        {
            Log.Error("[ModSystem] Looking for " + OpenerName + " failed: " + e.Message);
            return false;
        }
        if (opener == null || !Path.IsPathFullyQualified(opener))
        {
            Log.Error("[ModSystem] No " + OpenerName + " on the path; the address " + checkedUrl + " is not opened");
            return false;
        }
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(checkedUrl);
        bool ok;
        try { ok = Start(start); }
        catch (Exception e)
        {
            Log.Error("[ModSystem] " + OpenerName + " could not be started: " + e.Message);
            return false;
        }
        if (ok) Log.Info("[ModSystem] Opened " + checkedUrl);
        else Log.Error("[ModSystem] " + OpenerName + " could not be started for " + checkedUrl);
        return ok;
    }

    /// <summary>
    /// The address as it may be handed to the opener, or null with the reason: an absolute
    /// http(s) address with a host, or a "mailto:" link to one plain address whose only
    /// parameters are a subject and a body. No whitespace or control characters anywhere.
    /// </summary>
    public static string? Check(string? url, out string why)
    {
        if (string.IsNullOrEmpty(url)) { why = "it is empty"; return null; }
        if (url.Length > MaxLength) { why = "it is longer than " + MaxLength + " characters"; return null; }
        foreach (char c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c)) { why = "it holds a space or a control character"; return null; }
            if (c > 0x7e) { why = "it holds a character outside plain ASCII"; return null; }
        }
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return CheckMail(url, out why);
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            why = "only http and https pages are opened";
            return null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            why = "it is not an absolute web address";
            return null;
        }
        if (uri.Host.Length == 0) { why = "it names no host"; return null; }
        why = "";
        return uri.AbsoluteUri;
    }

    private static string? CheckMail(string url, out string why)
    {
        string rest = url["mailto:".Length..];
        int q = rest.IndexOf('?');
        string address = q < 0 ? rest : rest[..q];
        if (!ModConfig.IsPlainEmailAddress(address))
        {
            why = "a mail link must name exactly one plain address";
            return null;
        }
        if (q >= 0)
        {
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var part in rest[(q + 1)..].Split('&'))
            {
                int eq = part.IndexOf('=');
                string name = eq < 0 ? part : part[..eq];
                if (!name.Equals("subject", StringComparison.OrdinalIgnoreCase) && !name.Equals("body", StringComparison.OrdinalIgnoreCase))
                {
                    why = "a mail link may carry only a subject and a body, not \"" + name + "\"";
                    return null;
                }
                if (!seen.Add(name)) { why = "the mail link repeats its " + name; return null; }
                string value;
                try { value = Uri.UnescapeDataString(eq < 0 ? "" : part[(eq + 1)..]); }
                catch (UriFormatException) { why = "the mail link's " + name + " is badly escaped"; return null; }
                // A line break would start a header of its own in the mail program.
                foreach (char c in value)
                    if (char.IsControl(c)) { why = "the mail link's " + name + " holds a line break or control character"; return null; }
            }
        }
        why = "";
        return "mailto:" + rest;
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        using var p = Process.Start(start);
        return p != null;
    }

    private static string Shown(string? url)
    {
        if (url == null) return "(none)";
        var s = url.Length > 120 ? url[..120] + "..." : url;
        return "\"" + s.Replace("\r", "\\r").Replace("\n", "\\n") + "\"";
    }
}
