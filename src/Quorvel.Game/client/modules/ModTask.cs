/*
 * Builds one live chest task per table row and keeps its progress across saves. InitData loads the
 * rows and InitInfo turns them into tasks with running checkers, so the data stage has to come
 * first; with no rows there are no tasks. ToJson writes back the counts under the same row ids
 * that InitInfo looks up.
 */
using Quorvel.Engine;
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

    /// <summary>The random source of the chest draws; the platform's seeded generator when not set.</summary>
    public Random? Random { get; set; }

    /// <summary>
    /// Resolved on every read, so a source set later takes effect at the next draw; without a
    /// platform the shared generator serves.
    /// </summary>
    internal Random Rng => Random ?? Platform.CurrentOrNull?.Random ?? System.Random.Shared;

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
        // Old checkers are switched off before their tasks are dropped; otherwise a second read of
        // the document could leave them running beside the new ones.
        foreach (var t in TaskInfos.Values) t.DisableCheck();
        TaskInfos.Clear();
        foreach (var row in TaskDatas.Values)
        {
            if (row.Goal < 1) Client.LogError("[ModTask] Task " + row.Id + " has a goal of " + row.Goal + "; its chest never fills");
            var task = new TaskInfo(row);
            task.CreateChecker();
            task.EnableCheck();
            string id = row.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var entry = member[id];
            // A saved id without a table row is never visited here, so its counts vanish with the
            // next save.
            if (entry is JObject saved && task.Checker != null)
            {
                // Counts only: a claimed count below nothing would hand out chests never earned.
                string owner = "ModTask " + id;
                task.Checker.progress = SavedField.Count(saved, "Progress", 0, owner);
                task.Checker.RewardCount = SavedField.Count(saved, "RewardCount", 0, owner);
            }
            else if (entry.IsValid && entry is not JObject) Client.LogError("[ModTask] Saved task " + id + " is not an object; it starts anew");
            TaskInfos[(TaskEnum)row.Id] = task;
        }
        base.InitInfo(info, cb);
    }

    public override void ResetInfo()
    {
        // The rows in TaskDatas stay, so InitInfo can rebuild the tasks without loading the table
        // again.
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
