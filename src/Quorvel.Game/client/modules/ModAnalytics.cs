using System.Text.RegularExpressions;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>The analytics event catalogue; member "ModAnalytics". Registered in its place in the module order; its stages come with its own work.</summary>
public partial class ModAnalytics : IModBase, IAnalyticsSink
{
    private static readonly int[] SuccessMilestones = { 30, 40, 50, 70, 80, 100, 150, 200 };

    /// <summary>Sends one event with its parameters to the native analytics service; every module reports through here.</summary>
    public void Report(string name, JObject parameters) => ReportEvent(name, parameters);

    /// <summary>
    /// Hands one event to the native library; an absent object goes as an empty one. An event that
    /// does not match its listed parameters is still sent, with an error line saying what differs.
    /// </summary>
    public static void ReportEvent(string id, JObject? parameters)
    {
        parameters ??= new JObject();
        try
        {
            var descriptor = LogEvent.Find(id);
            if (descriptor != null)
            {
                var problem = descriptor.Mismatch(parameters);
                if (problem != null) Client.LogError($"[Analytics] \"{id}\" {problem}");
            }
            else if (!Milestone().IsMatch(id ?? ""))
                Client.LogError($"[Analytics] \"{id}\" is not a known event");
            Client.Inst?.ZOA?.ReportEvent(id ?? "", parameters);
        }
        catch (Exception e)
        {
            // Reporting never stops the caller.
            Client.LogError($"[Analytics] \"{id}\" could not be reported: {e.Message}");
        }
    }

    /// <summary>The level start report; the login days it needs are not kept yet.</summary>
    public void ReportLevel(int level) { }

    /// <summary>"level_success_{n}" for the milestone levels only.</summary>
    public void ReportLevelSuccess(int level)
    {
        if (Array.IndexOf(SuccessMilestones, level) >= 0) ReportEvent($"level_success_{level}", null);
    }

    public void ReportLeaderboard(string id, int score) => Client.Inst?.ZOA?.ReportLeaderboard(id, score);

    // Events whose names are built from numbers.
    [GeneratedRegex(@"^(login_day\d+|login_\d+days|level_\d+_firstday|level_success_\d+|ad_reward_impression_\d+|ad_native_impression_\d+)$")]
    private static partial Regex Milestone();
}
