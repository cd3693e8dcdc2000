namespace Quorvel.GameClient;

/// <summary>Local notifications: cleared while the game runs, daily reminders scheduled when it goes to the background. Registered in its place in the module order; its stages come with its own work.</summary>
public class ModNotification : IModBase
{
}
