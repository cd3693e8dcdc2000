using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>The player's account identity (provider, user id, e-mail, name), kept in the protected preferences. Registered in its place in the module order; its stages come with its own work.</summary>
public class ModLogin : IModBase, IAccount
{
    private string _userID = "";

    /// <summary>The account's user id, "" when signed out; spaces are removed when set, and the preference is written at once.</summary>
    public string UserID
    {
        get
        {
            if (_userID.Length == 0) _userID = PlayerPrefsAES.GetString("UserID", "");
            return _userID;
        }
        set
        {
            _userID = (value ?? "").Replace(" ", "");
            PlayerPrefsAES.SetString("UserID", _userID);
        }
    }

    public bool IsSignIn => UserID.Length > 0;
}
