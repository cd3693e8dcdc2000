using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>Chest tasks (level chest, star chest); member "ModTask": {"1001": {"Progress", "RewardCount"}, …}.</summary>
public class ModTask : IModBase
{
    public Dictionary<int, TaskData> TaskDatas = new();
    public readonly Dictionary<TaskEnum, TaskInfo> TaskInfos = new();

    public TaskInfo? this[TaskEnum taskEnum] => GetTask(taskEnum);

    public TaskInfo? GetTask(TaskEnum taskEnum) => TaskInfos.GetValueOrDefault(taskEnum);

    public TaskData? GetTaskData(TaskEnum taskEnum) => TaskDatas.GetValueOrDefault((int)taskEnum);

    /// <summary>Some chest can be opened.</summary>
    public bool CanGetReward => TaskInfos.Values.Any(t => t.CanGetReward);

    public override void InitData(Action? cb)
    {
        TaskDatas = TableKit.ById(TableKit.LoadAll<TaskData>());
        base.InitData(cb);
    }

    public override void InitInfo(JObject info, Action? cb)
    {
        var member = GetModInfo(info);
        foreach (var t in TaskInfos.Values) t.DisableCheck();
        TaskInfos.Clear();
        foreach (var row in TaskDatas.Values)
        {
            var task = new TaskInfo(row);
            task.CreateChecker();
            task.EnableCheck();
            if (member[row.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)] is JObject saved && task.Checker != null)
            {
                task.Checker.progress = saved["Progress"].OptInt(0);
                task.Checker.RewardCount = saved["RewardCount"].OptInt(0);
            }
            TaskInfos[(TaskEnum)row.Id] = task;
        }
        base.InitInfo(info, cb);
    }

    public override void ResetInfo()
    {
        foreach (var t in TaskInfos.Values) t.DisableCheck();
        TaskInfos.Clear();
        base.ResetInfo();
    }

    public override JObject ToJson()
    {
        var o = new JObject();
        foreach (var t in TaskInfos.Values) o.Add(t.Data.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), t.ToJson());
        return o;
    }
}
