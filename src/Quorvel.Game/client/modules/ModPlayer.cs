namespace Quorvel.GameClient;

/// <summary>Player counters and the pop-up decisions; member "ModPlayer". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModPlayer : IModBase
{
}
