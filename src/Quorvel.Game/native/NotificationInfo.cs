namespace Quorvel.GameClient;

/// <summary>One notification: its title and message (English keys) and when it is due.</summary>
public sealed class NotificationInfo
{
    public string Title = "";
    public string Message = "";
    public NotificationTime Time = new();
}
