namespace Quorvel.GameClient;

/// <summary>The activities of the activity table, by row id.</summary>
public enum ActivityEnum
{
    Christmas = 1001,
}
