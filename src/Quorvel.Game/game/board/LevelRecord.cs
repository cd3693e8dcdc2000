using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.Game;

/// <summary>The record that lets an interrupted level resume: written from the live board, read back into objects and clock values.</summary>
public static class LevelRecord
{
    /// <summary>The values a record restores besides its objects.</summary>
    public sealed class Recovered
    {
        public readonly List<KeyValuePair<RecordModelInfo, GameObject>> Objects = new();
        public float CountDownTime, ComboCountdown, ComboCountdownTotal, AddTimeTotal, FreezeTime;
        public int ComboCount = 1, StarCountTotal, ActivityCountTotal, HasMatchCount;
    }

    /// <summary>The record of a board's objects (in the given order) with its clock and combo.</summary>
    public static JObject Write(LevelClock clock, ComboCounter combo, int activityCount, int hasMatchCount, IEnumerable<MatchThing> objects)
    {
        var info = new JObject();
        // Bought seconds still counting up are kept whole.
        info.Add("CountDownTime", clock.FullCountDownTime);
        info.Add("ComboCount", combo.ComboCount);
        info.Add("ComboCountdown", combo.ComboCountdown);
        info.Add("ComboCountdownTotal", combo.ComboCountdownTotal);
        info.Add("StarCountTotal", combo.StarCountTotal);
        info.Add("ActivityCountTotal", activityCount);
        var list = new JArray();
        foreach (var m in objects)
        {
            var o = new JObject();
            o.Add("ID", m.TypeID);
            o.Add("State", (int)m.State);
            o.Add("Position", Vec(m.mTransform.Position));
            o.Add("EulerAngles", Vec(m.mTransform.EulerAngles));
            list.Add(o);
        }
        info.Add("MatchObjects", list);
        // Kept too, so a resumed level reports its true play time and keeps a running freeze.
        info.Add("HasMatchCount", hasMatchCount);
        info.Add("AddTimeTotal", clock.FullAddTimeTotal);
        info.Add("FreezeTime", clock.FreezeTime);
        return info;
    }

    /// <summary>
    /// Reads a record: the objects to restore with their templates, in record order, and the
    /// values to apply; null when no object would come back, so nothing of it is applied.
    /// </summary>
    public static Recovered? Read(JObject? info, Func<int, GameObject?> templateOf)
    {
        if (info == null || info.Count == 0) return null;
        var result = new Recovered();
        foreach (var entry in info["MatchObjects"].OptArray())
        {
            var rec = new RecordModelInfo
            {
                ModelID = entry["ID"].OptInt(0),
                State = (MatchState)entry["State"].OptInt((int)MatchState.Normal),
                Position = ReadVec(entry["Position"]),
                Euler = ReadVec(entry["EulerAngles"]),
            };
            if (!Enum.IsDefined(rec.State))
            {
                Log.Error($"[GameManager] Record entry of model {rec.ModelID} has an unknown state {(int)rec.State}; taken as in the sphere");
                rec.State = MatchState.Normal;
            }
            if (rec.State == MatchState.Gone) continue;
            var template = templateOf(rec.ModelID);
            if (template == null)
            {
                Log.Error($"[GameManager] Model {rec.ModelID} of the record is not in the catalogue; left out");
                continue;
            }
            result.Objects.Add(new KeyValuePair<RecordModelInfo, GameObject>(rec, template));
        }
        if (result.Objects.Count == 0) return null;

        result.CountDownTime = info["CountDownTime"].OptFloat(0);
        result.ComboCount = info["ComboCount"].OptInt(1);
        result.ComboCountdown = info["ComboCountdown"].OptFloat(0);
        result.ComboCountdownTotal = info["ComboCountdownTotal"].OptFloat(0);
        result.StarCountTotal = info["StarCountTotal"].OptInt(0);
        result.ActivityCountTotal = info["ActivityCountTotal"].OptInt(0);
        result.HasMatchCount = info["HasMatchCount"].OptInt(0);
        result.AddTimeTotal = info["AddTimeTotal"].OptFloat(0);
        result.FreezeTime = info["FreezeTime"].OptFloat(0);
        return result;
    }

    public static string IdText(int id) => id.ToString(CultureInfo.InvariantCulture);

    private static JArray Vec(Vector3 v)
    {
        var a = new JArray();
        a.Add(v.X);
        a.Add(v.Y);
        a.Add(v.Z);
        return a;
    }

    private static Vector3 ReadVec(JToken t)
    {
        var a = t.OptArray(null);
        if (a == null) return Vector3.Zero;
        float At(int i) => i < a.Count ? a[i].OptFloat(0) : 0;
        return new Vector3(At(0), At(1), At(2));
    }
}
