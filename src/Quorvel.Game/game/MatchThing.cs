using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;

namespace Quorvel.Game;

/// <summary>What a match object tells the board it lives on.</summary>
public enum MatchNews
{
    /// <summary>It became the current selection.</summary>
    Selected,
    /// <summary>It stopped being selected.</summary>
    Deselected,
    /// <summary>It reached its tray slot.</summary>
    Landed,
    /// <summary>Picked by the hint, it has grown and wants its tray slot.</summary>
    HintPicked,
    /// <summary>Its leaving animation ended; the instance can go back to the pool.</summary>
    Finished,
}

/// <summary>What a match object reads of the board it lives on.</summary>
public interface IMatchScene
{
    Transform Table { get; }
    Transform SpawnPoint { get; }
    /// <summary>World position of a tray slot.</summary>
    Vector3 SlotPosition(int index);
    /// <summary>The shared spin of tray objects about Y, in degrees.</summary>
    float SpinAngle { get; }
    /// <summary>Scaled seconds of this frame.</summary>
    float FrameTime { get; }
    /// <summary>The board takes selections now.</summary>
    bool AcceptsSelection { get; }
    bool IsCurrentSelection(MatchThing thing);
    /// <summary>Some object is leaving in a triple; tray moves wait for it.</summary>
    bool AnyGone();
    IFeedback Feedback { get; }
}

/// <summary>
/// One tappable model of a level around its pooled instance: lights up while pressed, flies
/// to a tray slot, spins there and vanishes in a triple. The board decides; this only moves,
/// animates and reports what happened through <see cref="News"/>.
/// </summary>
public sealed class MatchThing : ITrayItem
{
    public const float DISAPPEAR_TIME = 0.2f;
    public const float NORMAL_SCALE = 1.15f;
    public const float TABLE_SCALE = 0.85f;
    public const float SELECT_SCALE = 1.45f;
    public const float POSITION_MAX = 4f;

    public int TypeID;
    public MatchState State;
    public readonly GameObject gameObject;
    public readonly Transform mTransform;
    public object? mEffect;
    public readonly Rigidbody? mRigidbody;
    public readonly Collider? mCollider;
    /// <summary>Every collider of the asset: a shape fitted from several parts switches on and off as one.</summary>
    private readonly Collider[] _colliders;
    public readonly MeshRenderer[] mOutline;
    public readonly MatchObject? mMatchObject;
    public bool isMouseDown;

    private readonly IMatchScene _scene;

    /// <summary>What happened to this object: selection, landing, the hint's pick, the end of its leaving.</summary>
    public event Action<MatchThing, MatchNews>? News;

    /// <summary>Set once the instance went back to the pool; later steps of this wrapper leave it alone.</summary>
    public bool IsReleased { get; internal set; }

    public MatchThing(GameObject obj, int typeID, bool isShowEffect)
        : this(GameManager.Inst ?? throw new InvalidOperationException("No match board on this platform"), obj, typeID, isShowEffect) { }

    public MatchThing(IMatchScene scene, GameObject obj, int typeID, bool isShowEffect)
    {
        _scene = scene;
        gameObject = obj;
        mTransform = obj.Transform;
        mRigidbody = obj.GetComponentInChildren<Rigidbody>(true);
        mCollider = obj.GetComponentInChildren<Collider>(true);
        var colliders = new List<Collider>();
        obj.GetComponentsInChildren(colliders, true);
        _colliders = colliders.ToArray();
        var outlines = new List<MeshRenderer>();
        obj.GetComponentsInChildren(outlines, true);
        mOutline = outlines.ToArray();
        mMatchObject = obj.GetComponentInChildren<MatchObject>(true);
        TypeID = typeID;
        State = MatchState.Normal;
        SetOutline(false);

        if (isShowEffect) mEffect = Plugin.SafeCall.Ask("[GameManager]", "PlayEffect",
            () => scene.Feedback.PlayEffect("Effect/Eff_Show_Star", mTransform.Position, mTransform), null);

        IMonoBehavior.Get(obj).SetHandlers(this, OnUpdate, OnPress, OnRelease, OnHover, OnExit);
        obj.SetLayerRecursively(GameLayers.MatchObject);
    }

    public Vector3 tableAngle => mMatchObject?.tableAngle ?? Vector3.Zero;

    int ITrayItem.Kind => TypeID;
    bool ITrayItem.IsResting => State == MatchState.Table;
    bool ITrayItem.IsFlying => State == MatchState.OnFly;

    /// <summary>True when the board refuses selections now.</summary>
    public bool CheckGuiRaycast() => !_scene.AcceptsSelection;

    /// <summary>True once the object has left the sphere for good or for the tray.</summary>
    public bool CheckMatchState() => State is MatchState.OnFly or MatchState.Table or MatchState.Gone;

    // ---- pointer ----

    public void OnPress() => isMouseDown = true;

    public void OnRelease() => isMouseDown = false;

    public void OnHover()
    {
        if (CheckGuiRaycast() || CheckMatchState() || !isMouseDown || _scene.IsCurrentSelection(this)) return;
        SetSelected(true);
    }

    public void OnExit()
    {
        if (CheckGuiRaycast() || CheckMatchState() || !isMouseDown) return;
        if (mRigidbody != null)
        {
            mRigidbody.IsKinematic = false;
            mRigidbody.UseGravity = false;
        }
        SetSelected(false);
    }

    // ---- selection ----

    public void SetSelected(bool selected)
    {
        SetOutline(selected);
        if (selected)
        {
            if (State == MatchState.Normal && !ScaleIs(SELECT_SCALE)) mTransform.TweenScale(SELECT_SCALE, 0.2f);
            Report(MatchNews.Selected);
        }
        else
        {
            if (State == MatchState.Normal)
            {
                mTransform.KillTweens();
                if (!ScaleIs(NORMAL_SCALE)) mTransform.TweenScale(NORMAL_SCALE, 0.2f);
            }
            Report(MatchNews.Deselected);
        }
    }

    /// <summary>The hint's pick: grows, then asks for its tray slot.</summary>
    public void ForceAddToTable()
    {
        if (State != MatchState.Normal) return;
        SetOutline(true);
        State = MatchState.OnDrag;
        mTransform.TweenScale(SELECT_SCALE, 0.4f).OnComplete(() =>
        {
            if (IsReleased || State != MatchState.OnDrag) return;
            Report(MatchNews.HintPicked);
        });
    }

    /// <summary>The tray refused the hint's pick (it filled meanwhile): back to the sphere rather than stuck half-picked.</summary>
    public void CancelHintPick()
    {
        SetOutline(false);
        SetState_Normal();
    }

    // ---- the tray ----

    /// <summary>Flies to a tray slot; <see cref="MatchNews.Landed"/> on arrival.</summary>
    public void MoveToTable(int tableIndex)
    {
        State = MatchState.OnFly;
        SetCollider(false);
        var target = _scene.SlotPosition(tableIndex);
        mTransform.SetParent(_scene.Table, true);
        SetKinematic(true);
        mTransform.KillTweens();
        mTransform.TweenScale(TABLE_SCALE, 0.2f);
        mTransform.TweenMove(target, 0.3f).OnComplete(() =>
        {
            OnTable();
            Report(MatchNews.Landed);
        });
        SetSelected(false);
    }

    public void OnTable()
    {
        State = MatchState.Table;
        SetCollider(true);
        gameObject.SetLayerRecursively(Layers.Default);
    }

    public void ChangeTablePos(int tableIndex)
    {
        var tween = mTransform.TweenMove(_scene.SlotPosition(tableIndex), 0.2f);
        if (_scene.AnyGone()) tween.SetDelay(0.2f);
    }

    // ---- leaving ----

    /// <summary>Leaves play: toward <paramref name="target"/> (the middle of a triple) or, without one, shrinking away.</summary>
    public void Disappear(Transform? target)
    {
        State = MatchState.Gone;
        mTransform.KillTweens();
        if (target == null)
        {
            mTransform.TweenScale(0f, 0.2f).OnComplete(() =>
            {
                SetKinematic(true);
                Report(MatchNews.Finished);
            });
            return;
        }
        mTransform.TweenMove(target.Position, DISAPPEAR_TIME).SetEase(Ease.InBack).OnComplete(() =>
        {
            if (ReferenceEquals(target, mTransform))
            {
                var at = mTransform.Position;
                PlayEffect("Effect/Eff_Match", at);
                if (TypeID is 666 or 667 or 668) PlayEffect("Effect/Eff_Item_" + TypeID, at);
            }
            SetKinematic(true);
            Report(MatchNews.Finished);
        });
    }

    /// <summary>A restored sphere object pops in.</summary>
    public void Appear()
    {
        SetKinematic(true);
        mTransform.KillTweens();
        mTransform.LocalScale = Vector3.Zero;
        mTransform.TweenScale(NORMAL_SCALE, 0.5f).SetEase(Ease.OutQuad).OnComplete(() => SetKinematic(false));
    }

    /// <summary>Stops every motion and stands as an ordinary sphere object, ready for the pool.</summary>
    public void ResetMatch()
    {
        mTransform.KillTweens();
        SetState_Normal();
    }

    /// <summary>Undoes one tray move: back into the sphere. False, changing nothing, unless resting on the tray.</summary>
    public bool RevertMatch()
    {
        if (State != MatchState.Table) return false;
        SetCollider(false);
        SetKinematic(true);
        var spawn = _scene.SpawnPoint;
        mTransform.SetParent(spawn, true);
        mTransform.TweenMove(spawn.Position, 0.5f).OnComplete(() =>
            mTransform.TweenScale(NORMAL_SCALE, 1.2f).SetEase(Ease.OutElastic));
        mTransform.TweenLocalRotate(Quaternion.Identity, 0.4f).OnComplete(() =>
        {
            SetCollider(true);
            SetKinematic(false);
            if (mRigidbody != null) mRigidbody.UseGravity = false;
            gameObject.SetLayerRecursively(GameLayers.MatchObject);
        });
        State = MatchState.Normal;
        return true;
    }

    public void SetState_Normal()
    {
        State = MatchState.Normal;
        mTransform.LocalScale = new Vector3(NORMAL_SCALE);
        ApplyBody(kinematic: false);
    }

    public void SetState_Table()
    {
        State = MatchState.Table;
        mTransform.LocalScale = new Vector3(TABLE_SCALE);
        ApplyBody(kinematic: true);
    }

    /// <summary>The magnet's pull: to place <paramref name="index"/> of a three-column grid before the magnet.</summary>
    public void AddToTarget(Transform targetPos, int index)
    {
        SetKinematic(true);
        if (mRigidbody != null) mRigidbody.UseGravity = false;
        State = MatchState.Gone;
        mTransform.TweenMove(MagnetSlot(targetPos.Position, index), 0.35f).SetEase(Ease.InCirc);
        mTransform.SetParent(targetPos, true);
    }

    /// <summary>Where the object at list position <paramref name="index"/> hangs below a magnet at <paramref name="p"/>.</summary>
    public static Vector3 MagnetSlot(Vector3 p, int index)
    {
        float r = index / 3 * 0.2f;
        int c = index % 3 - 1;
        return new Vector3(p.X + 0.7f * c, p.Y - r - 1, p.Z + r + 1);
    }

    // ---- per frame ----

    public void OnUpdate()
    {
        switch (State)
        {
            case MatchState.Normal:
                var lp = mTransform.LocalPosition;
                if (MathF.Abs(lp.X) > POSITION_MAX || MathF.Abs(lp.Y) > POSITION_MAX || MathF.Abs(lp.Z) > POSITION_MAX)
                    mTransform.LocalPosition = Vector3.Zero;
                break;
            case MatchState.OnFly:
            {
                float k = MathF.Min(1f, 180f * _scene.FrameTime);
                var e = mTransform.EulerAngles;
                var want = new Vector3(tableAngle.X, _scene.SpinAngle % 360f, tableAngle.Y);
                mTransform.EulerAngles = e + (want - e) * k;
                break;
            }
            case MatchState.Table:
                mTransform.EulerAngles = new Vector3(tableAngle.X, _scene.SpinAngle, tableAngle.Y);
                break;
        }
    }

    // ---- helpers ----

    private void Report(MatchNews news) => News?.Invoke(this, news);

    private void PlayEffect(string path, Vector3 at)
    {
        var feedback = _scene.Feedback;
        Plugin.SafeCall.Do("[GameManager]", "PlayEffect", () => feedback.PlayEffect(path, at, null));
    }

    private bool ScaleIs(float s) => (mTransform.LocalScale - new Vector3(s)).LengthSquared() < 1e-10f;

    internal void SetOutline(bool on)
    {
        foreach (var r in mOutline) r.Highlight = on;
    }

    private void SetCollider(bool on)
    {
        foreach (var c in _colliders) c.Enabled = on;
    }

    private void SetKinematic(bool on)
    {
        if (mRigidbody != null) mRigidbody.IsKinematic = on;
    }

    private void ApplyBody(bool kinematic)
    {
        if (mRigidbody != null)
        {
            mRigidbody.Mass = 2;
            mRigidbody.Drag = 0;
            mRigidbody.AngularDrag = 0.05f;
            mRigidbody.UseGravity = false;
            mRigidbody.CollisionDetection = CollisionDetectionMode.ContinuousSpeculative;
            mRigidbody.IsKinematic = kinematic;
        }
        SetCollider(true);
    }

    public override string ToString() => $"{TypeID} {State}";
}
