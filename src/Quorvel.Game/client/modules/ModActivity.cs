using Quorvel.GameUI;

namespace Quorvel.GameClient;

/// <summary>Seasonal activities with a free and a premium reward track; member "ModActivity". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModActivity : IModBase, IActivities
{
    // No activity runs yet: no reward to claim and no progress to keep.

    public bool CanGetActivityReward => false;

    /// <summary>The activity window opens empty until the activity records exist.</summary>
    public object? ActivityWindowMsg() => new Msg_Window_Activity();

    public void AddActivityProgress(int count) { }
}
