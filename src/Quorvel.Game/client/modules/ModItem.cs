namespace Quorvel.GameClient;

/// <summary>Items and rewards, from their table. Registered in its place in the module order; its stages come with its own work.</summary>
public class ModItem : IModBase
{
}
