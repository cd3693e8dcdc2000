using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>The analytics event catalogue; member "ModAnalytics". Registered in its place in the module order; its stages come with its own work.</summary>
public class ModAnalytics : IModBase, IAnalyticsSink
{
    /// <summary>Sends one event with its parameters to the native analytics service; every module reports through here.</summary>
    public void Report(string name, JObject parameters) => Client.Inst?.ZOA?.ReportEvent(name, parameters);

    /// <summary>The level start report; the catalogue has none yet.</summary>
    public void ReportLevel(int level) { }

    /// <summary>The level success report; the catalogue has none yet.</summary>
    public void ReportLevelSuccess(int level) { }

    public void ReportLeaderboard(string id, int score) => Client.Inst?.ZOA?.ReportLeaderboard(id, score);
}
