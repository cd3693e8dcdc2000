namespace Quorvel.GameClient;

/// <summary>Advertising decisions and placements; member "ModAd". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModAd : IModBase
{
}
