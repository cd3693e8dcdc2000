namespace Quorvel.GameClient;

/// <summary>Icons of items and goods, from their table. Registered in its place in the module order; its stages come with its own work.</summary>
public class ModIcon : IModBase
{
}
