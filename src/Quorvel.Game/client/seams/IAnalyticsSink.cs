using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>Where events, level reports and the leaderboard score go.</summary>
public interface IAnalyticsSink
{
    void Report(string name, JObject parameters);

    void ReportLevel(int level);

    void ReportLevelSuccess(int level);

    void ReportLeaderboard(string id, int score);
}
