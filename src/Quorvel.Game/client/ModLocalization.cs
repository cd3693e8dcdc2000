namespace Quorvel.GameClient;

/// <summary>Translates English texts into the player's language; the table loads at pre-load. Registered in its place in the module order; its stages come with its own work.</summary>
public class ModLocalization : IModBase
{
}
