namespace Quorvel.GameClient;

/// <summary>Which account provider the player signed in with.</summary>
public enum LoginType
{
    None = 0,
    Facebook = 1,
    Apple = 2,
    Google = 3,
}
