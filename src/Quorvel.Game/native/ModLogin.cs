namespace Quorvel.GameClient;

/// <summary>The player's account identity (provider, user id, e-mail, name), kept in the protected preferences. Registered in its place in the module order; its stages come with its own work.</summary>
public class ModLogin : IModBase
{
}
