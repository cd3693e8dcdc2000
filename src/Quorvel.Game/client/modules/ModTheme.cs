namespace Quorvel.GameClient;

/// <summary>Background themes; member "ModTheme". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModTheme : IModBase
{
}
