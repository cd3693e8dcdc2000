namespace Quorvel.GameClient;

/// <summary>The seasonal activity as levels and the main screen use it.</summary>
public interface IActivities
{
    bool CanGetActivityReward { get; }

    /// <summary>The message of the activity window for the running activity.</summary>
    object? ActivityWindowMsg();

    /// <summary>Adds matched activity objects to the running activity.</summary>
    void AddActivityProgress(int count);
}
