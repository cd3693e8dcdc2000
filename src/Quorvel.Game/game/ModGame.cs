namespace Quorvel.GameClient;

/// <summary>Game progress and level outcomes; member "ModGame". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModGame : IModBase
{
}
