namespace Quorvel.GameClient;

/// <summary>The chest tasks, by their row id in the task table.</summary>
public enum TaskEnum
{
    Level = 1001,
    Star = 1002,
}
