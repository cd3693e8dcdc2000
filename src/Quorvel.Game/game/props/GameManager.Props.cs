using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game;

/// <summary>The props that act on the board: hint, freeze, magnet, extra time and the undo of tray moves.</summary>
public sealed partial class GameManager
{
    public const string MagnetAsset = "Prefab/Magnet";

    /// <summary>The magnet while it flies; dropped with the level.</summary>
    public GameObject? MagnetObject { get; private set; }

    /// <summary>The tray shows fewer than six different kinds.</summary>
    public bool CanHit => Tray.DistinctKinds < 6;

    // ---- hint ----

    /// <summary>Sends the objects that complete a tray kind (or three of a new one) to the tray; false, changing nothing, when refused.</summary>
    public bool Hint()
    {
        if (!CanHit || State != GameState.Playing || IsTableFull || HasItemOnDrag) return false;

        int kind, n;
        if (TableMatchItems.Count == 0)
        {
            var first = FirstNormal(null);
            if (first == null) return false;
            kind = first.TypeID;
            n = 3;
        }
        else
        {
            kind = 0;
            n = 0;
            foreach (var g in Tray.Groups())
            {
                if (g.Count == 2) { kind = g.Kind; n = 1; break; }
                if (g.Count == 1) { kind = g.Kind; n = 2; }
            }
            if (n == 0)
            {
                var first = FirstNormal(null);
                if (first == null) return false;
                kind = first.TypeID;
                n = 3;
            }
        }
        if (n + TableMatchItems.Count > MAX_STORE_NUM) return false;

        int sent = 0;
        foreach (var m in AllMatchItems.ToArray())
        {
            if (m.State != MatchState.Normal || m.TypeID != kind) continue;
            m.ForceAddToTable();
            if (++sent == n)
            {
                ReportUse(ItemEnum.Hint, "Hint");
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A hinted object has grown and asks for its slot. The tray may have filled meanwhile (the
    /// player tapped on); that is an ordinary end of the hint, not a fault: the object goes back
    /// to the sphere without the tray's error line.
    /// </summary>
    private void OnHintPicked(MatchThing m)
    {
        if (IsTableFull)
        {
            Log.Info($"{Tag} A hinted object found the tray full; it stays in the sphere");
            m.CancelHintPick();
        }
        else if (!AddMatchToTable(m)) m.CancelHintPick();
        m.SetSelected(false);
    }

    /// <summary>Hinted objects still growing go back to the sphere as ordinary ones.</summary>
    private void CancelHintPicks()
    {
        foreach (var m in AllMatchItems)
        {
            if (m.State != MatchState.OnDrag) continue;
            m.mTransform.KillTweens();
            m.CancelHintPick();
        }
    }

    // ---- the next object to tap, for the tutorial finger ----

    public MatchThing? FindNextMatchItem()
    {
        if (AllMatchItems.Count == 0) return null;
        if (TableMatchItems.Count == 0) return FirstNormal(null);
        foreach (var g in Tray.Groups())
        {
            if (g.Count < 2) continue;
            var found = FirstNormal(g.Kind);
            if (found != null) return found;
            break;
        }
        return FirstNormal(TableMatchItems.Last!.Value.TypeID);
    }

    // ---- freeze ----

    /// <summary>Stops the clock for ten seconds; false when refused (also on a level without a clock, where it would do nothing).</summary>
    public bool Freeze()
    {
        if (State != GameState.Playing || IsTableFull || !IsTimed) return false;
        Clock.Freeze(10);
        ReportUse(ItemEnum.FreezeTime, "Freeze");
        return true;
    }

    // ---- start props ----

    /// <summary>After a fresh spawn: the magnet, then extra time, then play.</summary>
    public void UseStartProp()
    {
        EnterState(GameState.StartProp);
        Magnet(AttemptScope.Guard(() =>
        {
            ExtraTime(AttemptScope.Guard(() =>
            {
                EnterState(GameState.Playing);
                AllMatchCount = AllMatchItems.Count;
                SafeCall.Do(Tag, "ShowGuide", Services.Guide.ShowGuide);
                // A magnet that took every object has won the level.
                if (AllMatchItems.Count == 0) GameWin();
            }));
        }));
    }

    public void Magnet(Action onDone)
    {
        var props = Services.Props;
        if (!SafeCall.Ask(Tag, "IsSelected", () => props.IsItemSelected(ItemEnum.Magnet), false)) { onDone(); return; }
        ReportUse(ItemEnum.Magnet, "Magnet");
        bool answered = false;
        var answer = AttemptScope.Guard<bool>(ok =>
        {
            if (!ok)
            {
                Log.Error("[GameManager] The magnet could not be spent; it is not used");
                onDone();
                return;
            }
            FlyMagnet(onDone);
        });
        // A second answer is ignored even if it comes after the level was cleared.
        SafeCall.Do(Tag, "Use Magnet", () => props.UseItem(ItemEnum.Magnet, 1, ok =>
        {
            if (answered) return;
            answered = true;
            answer(ok);
        }));
    }

    private void FlyMagnet(Action onDone)
    {
        var magnet = SceneLoader.Load(_platform.Resources, MagnetAsset, MagnetPos);
        if (magnet == null)
        {
            Log.Error($"[GameManager] \"{MagnetAsset}\" could not be loaded; the magnet is skipped");
            onDone();
            return;
        }
        MagnetObject = magnet;
        var t = magnet.Transform;
        t.LocalPosition = new Vector3(-10, 0, 0);
        AttemptScope.Own(t.TweenMoveX(0, 0.5f).SetEase(Ease.InOutBack)).OnComplete(() =>
        {
            var chosen = ChooseMagnetMatchObjects(t);
            AttemptScope.DelayedCall(0.5f, () =>
            {
                AttemptScope.Own(t.TweenMoveX(10, 0.5f).SetEase(Ease.InOutBack)).OnComplete(() =>
                {
                    EndMagnetMatch(chosen);
                    DropMagnet();
                    onDone();
                });
            });
        });
    }

    /// <summary>Pulls every object of the first three kinds still in the sphere into a grid before the magnet.</summary>
    public List<MatchThing> ChooseMagnetMatchObjects(Transform magnetPos)
    {
        var kinds = new List<int>(3);
        foreach (var m in AllMatchItems)
        {
            if (kinds.Count == 3) break;
            if (m.State == MatchState.Normal && !kinds.Contains(m.TypeID)) kinds.Add(m.TypeID);
        }
        var chosen = new List<MatchThing>();
        for (int i = 0; i < AllMatchItems.Count; i++)
        {
            var m = AllMatchItems[i];
            // Only sphere objects: one on its way to the tray would leave a ghost slot behind.
            if (m.State != MatchState.Normal || !kinds.Contains(m.TypeID)) continue;
            m.AddToTarget(magnetPos, i);
            chosen.Add(m);
        }
        return chosen;
    }

    /// <summary>The pulled objects leave play, uncounted; they are taken off the magnet first, so its end is not theirs.</summary>
    public void EndMagnetMatch(List<MatchThing> matchObjects)
    {
        foreach (var m in matchObjects)
        {
            AllMatchItems.Remove(m);
            if (MagnetObject != null && m.mTransform.IsChildOf(MagnetObject.Transform)) m.mTransform.SetParent(MagnetPos, true);
            m.Disappear(null);
        }
    }

    private void DropMagnet()
    {
        var magnet = MagnetObject;
        MagnetObject = null;
        if (magnet == null || magnet.IsDestroyed) return;
        // Pooled instances must never go down with it.
        var relays = new List<IMonoBehavior>();
        magnet.GetComponentsInChildren(relays, true);
        foreach (var r in relays)
            if (r.Owner is MatchThing mt && !ReferenceEquals(mt.gameObject, magnet)) mt.mTransform.SetParent(MagnetPos, true);
        GameObject.Destroy(magnet);
    }

    /// <summary>The start extra time: the window's animation, then sixty seconds more.</summary>
    public void ExtraTime(Action onDone)
    {
        var props = Services.Props;
        if (!SafeCall.Ask(Tag, "IsSelected", () => props.IsItemSelected(ItemEnum.ExtraTime), false)) { onDone(); return; }
        // A level without a clock has nothing to extend; the item is kept.
        if (!IsTimed) { onDone(); return; }
        ReportUse(ItemEnum.ExtraTime, "ExtraTime");
        bool answered = false;
        var answer = AttemptScope.Guard<bool>(ok =>
        {
            if (!ok)
            {
                Log.Error("[GameManager] The extra time could not be spent; it is not used");
                onDone();
                return;
            }
            // Paid for: a record taken while the window shows it keeps the sixty seconds.
            Clock.Owe(60);
            var hud = Services.Hud;
            SafeCall.Do(Tag, "ExtraTime", () => hud.ExtraTime(AttemptScope.Guard(() => AddExtraTime(onDone))));
        });
        SafeCall.Do(Tag, "Use ExtraTime", () => props.UseItem(ItemEnum.ExtraTime, 1, ok =>
        {
            if (answered) return;
            answered = true;
            answer(ok);
        }));
    }

    /// <summary>Sixty seconds more, counted up on real time; <paramref name="onDone"/> half a second after.</summary>
    public void AddExtraTime(Action onDone)
    {
        EnterState(GameState.StartProp);
        CountDownTipTime = 1;
        void Done() => AttemptScope.DelayedCall(0.5f, onDone, unscaled: true);
        if (!IsTimed)
        {
            Log.Error("[GameManager] Extra time on a level without a clock; nothing is added");
            Done();
            return;
        }
        float to = Clock.BeginCountUp(60);
        AttemptScope.Own(Tw.Engine.To(() => CountDownTime, v => Clock.CountUp(v, to), to, 1f).SetUnscaled()).OnComplete(() =>
        {
            Clock.CountUp(to, to);
            Done();
        });
    }

    // ---- undo ----

    /// <summary>Sends the last tray object back to the sphere; false when the tray is empty or its last object is not resting.</summary>
    public bool RevertLastOpt()
    {
        var last = TableMatchItems.Last;
        if (last == null || last.Value.State != MatchState.Table) return false;
        if (!last.Value.RevertMatch()) return false;
        TableMatchItems.RemoveLast();
        return true;
    }

    // ---- helpers ----

    private MatchThing? FirstNormal(int? kind)
    {
        foreach (var m in AllMatchItems)
            if (m.State == MatchState.Normal && (kind == null || m.TypeID == kind)) return m;
        return null;
    }

    private void ReportUse(ItemEnum item, string name)
    {
        var p = new JObject();
        p.Add("level", LevelIndex);
        p.Add("Itemname", name);
        var props = Services.Props;
        p.Add("Itemnum", SafeCall.Ask(Tag, "Amount", () => props.ItemAmount(item), 0));
        SafeCall.Do(Tag, "Report Use_Items", () => Services.Analytics.Report(LogEvent.Use_Items.eventID, p));
    }
}
