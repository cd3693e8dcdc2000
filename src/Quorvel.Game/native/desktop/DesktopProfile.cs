/*
 * Keeps a single player profile in profile.json and answers sign-in and sign-out from it. Load
 * reads the file once, fills in what is missing and caches the object; CurrentUser, SignIn and
 * SignOut work on that same object. The last two change it, write it to disk and send the outcome
 * through the services' Answer.
 */
using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Sign-in on the desktop: one local profile kept under the data folder. Its user id is a
/// plain path segment, because the archive keeps the account's files in a folder of that name.
/// </summary>
public sealed class DesktopProfile
{
    private readonly DesktopNativeServices _lib;
    private readonly string _path;
    private JObject? _profile;

    internal DesktopProfile(DesktopNativeServices lib)
    {
        _lib = lib;
        _path = Path.Combine(lib.Root, "profile.json");
    }

    /// <summary>The signed-in user id, or null when signed out.</summary>
    public string? CurrentUser
    {
        get
        {
            var p = Load();
            return p["SignedIn"].OptBool(false) ? p["UserID"].OptString(null) : null;
        }
    }

    public void SignIn(string type, int id)
    {
        var p = Load();
        p.Add("SignedIn", true);
        p.Add("LoginType", type);
        var answer = new JObject();
        bool saved = DesktopFiles.WriteObject(_path, p);
        answer.Add("Status", saved);
        // The user fields go out only when the profile was written; otherwise the answer is
        // "Status" false alone.
        if (saved)
        {
            answer.Add("UserID", p["UserID"].OptString());
            answer.Add("Email", p["Email"].OptString());
            answer.Add("Name", p["Name"].OptString());
            Log.Info("[Desktop] Signed in to the local profile");
        }
        _lib.Answer(id, answer);
    }

    public void SignOut(int id)
    {
        var p = Load();
        p.Add("SignedIn", false);
        var answer = new JObject();
        answer.Add("Status", DesktopFiles.WriteObject(_path, p));
        _lib.Answer(id, answer);
    }

    private JObject Load()
    {
        if (_profile != null) return _profile;
        var p = DesktopFiles.ReadObject(_path) ?? new JObject();
        if (!SafePath.IsSafeSegment(p["UserID"].OptString(null)))
        {
            if (p["UserID"].IsValid) Log.Error("[Desktop] The local profile's user id is not a plain name; a new one is made");
            // Six random bytes give twelve hex digits, so the id is "player-" and twelve
            // characters of 0-9 and a-f.
            p.Add("UserID", "player-" + Convert.ToHexString(RandomBytes()).ToLowerInvariant());
            // A new id is another account, so the old sign-in does not carry over.
            p.Add("SignedIn", false);
        }
        if (!p["Name"].IsValid) p.Add("Name", "Player");
        if (!p["Email"].IsValid) p.Add("Email", "");
        // Gaps filled above live in memory until the next SignIn or SignOut writes them.
        _profile = p;
        return p;
    }

    private byte[] RandomBytes()
    {
        var b = new byte[6];
        _lib.Platform.Random.NextBytes(b);
        return b;
    }
}
