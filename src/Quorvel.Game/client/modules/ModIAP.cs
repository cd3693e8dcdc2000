namespace Quorvel.GameClient;

/// <summary>Real-money purchases through the native store; member "ModIAP". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModIAP : IModBase
{
}
