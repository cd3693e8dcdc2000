namespace Quorvel.GameClient;

/// <summary>The analytics event catalogue; member "ModAnalytics". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModAnalytics : IModBase
{
}
