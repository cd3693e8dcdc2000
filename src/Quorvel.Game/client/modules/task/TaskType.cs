namespace Quorvel.GameClient;

/// <summary>Kind of a task row; read and shown, no rule depends on it.</summary>
public enum TaskType
{
    Loop = 1000,
    Normal = 2000,
}
