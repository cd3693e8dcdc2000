namespace Quorvel.GameClient;

/// <summary>Levels and their match sets, from the level table. Registered in its place in the module order; its stages come with its own work.</summary>
public class ModLevel : IModBase
{
}
