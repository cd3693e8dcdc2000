namespace Quorvel.GameClient;

/// <summary>The piggy bank; member "ModBank". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModBank : IModBase
{
}
