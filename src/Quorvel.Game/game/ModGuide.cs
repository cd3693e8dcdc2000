namespace Quorvel.GameClient;

/// <summary>The one-time tutorials; member "ModGuide". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModGuide : IModBase
{
}
