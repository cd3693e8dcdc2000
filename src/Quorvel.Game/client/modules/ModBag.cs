namespace Quorvel.GameClient;

/// <summary>The bag, the one place where item amounts live and anything is granted; member "ModBag". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModBag : IModBase
{
}
