namespace Quorvel.GameClient;

/// <summary>Seasonal activities with a free and a premium reward track; member "ModActivity". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModActivity : IModBase
{
}
