namespace Quorvel.GameClient;

/// <summary>The shop and the special offer; member "ModShop". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModShop : IModBase
{
}
