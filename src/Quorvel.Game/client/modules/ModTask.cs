namespace Quorvel.GameClient;

/// <summary>Chest tasks (level chest, star chest); member "ModTask". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModTask : IModBase
{
}
