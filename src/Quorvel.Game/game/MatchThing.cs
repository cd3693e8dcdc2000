using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;

namespace Quorvel.Game;

/// <summary>
/// One tappable model of a level around its pooled instance: lights up while pressed, flies
/// to a tray slot, spins there and vanishes in a triple. The board decides; this only moves,
/// animates and reports pointer events.
/// </summary>
public sealed class MatchThing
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
    public readonly MeshRenderer[] mOutline;
    public readonly MatchObject? mMatchObject;
    public bool isMouseDown;

    private readonly GameManager _board;

    /// <summary>Set once the instance went back to the pool; later steps of this wrapper leave it alone.</summary>
    public bool IsReleased { get; internal set; }

    public MatchThing(GameObject obj, int typeID, bool isShowEffect)
        : this(GameManager.Inst ?? throw new InvalidOperationException("No match board on this platform"), obj, typeID, isShowEffect) { }

    public MatchThing(GameManager board, GameObject obj, int typeID, bool isShowEffect)
    {
        _board = board;
        gameObject = obj;
        mTransform = obj.Transform;
        mRigidbody = obj.GetComponentInChildren<Rigidbody>(true);
        mCollider = obj.GetComponentInChildren<Collider>(true);
        var outlines = new List<MeshRenderer>();
        obj.GetComponentsInChildren(outlines, true);
        mOutline = outlines.ToArray();
        mMatchObject = obj.GetComponentInChildren<MatchObject>(true);
        TypeID = typeID;
        State = MatchState.Normal;
        SetOutline(false);

        if (isShowEffect) mEffect = board.Links.PlayEffect("Effect/Eff_Show_Star", mTransform.Position, mTransform);

        IMonoBehavior.Get(obj).SetHandlers(this, OnUpdate, OnPress, OnRelease, OnHover, OnExit);
        obj.SetLayerRecursively(Layers.MatchObject);
    }

    public Vector3 tableAngle => mMatchObject?.tableAngle ?? Vector3.Zero;

    /// <summary>True when the board refuses selections now.</summary>
    public bool CheckGuiRaycast() => _board.IsTableFull || !_board.IsPlaying || !_board.SelectEnable;

    /// <summary>True once the object has left the sphere for good or for the tray.</summary>
    public bool CheckMatchState() => State is MatchState.OnFly or MatchState.Table or MatchState.Gone;

    // ---- pointer ----

    public void OnPress() => isMouseDown = true;

    public void OnRelease() => isMouseDown = false;

    public void OnHover()
    {
        if (CheckGuiRaycast() || CheckMatchState() || !isMouseDown || ReferenceEquals(_board.currentSelectedObj, this)) return;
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
            _board.currentSelectedObj = this;
        }
        else
        {
            if (State == MatchState.Normal)
            {
                mTransform.KillTweens();
                if (!ScaleIs(NORMAL_SCALE)) mTransform.TweenScale(NORMAL_SCALE, 0.2f);
            }
            _board.currentSelectedObj = null;
        }
    }

    /// <summary>The hint's pick: grows, then joins the tray by itself.</summary>
    public void ForceAddToTable()
    {
        if (State != MatchState.Normal) return;
        SetOutline(true);
        State = MatchState.OnDrag;
        int attempt = _board.Attempt;
        mTransform.TweenScale(SELECT_SCALE, 0.4f).OnComplete(() =>
        {
            if (attempt != _board.Attempt || IsReleased || State != MatchState.OnDrag) return;
            if (!_board.AddMatchToTable(this))
            {
                // Refused (the tray filled meanwhile): back to the sphere rather than stuck half-picked.
                SetOutline(false);
                SetState_Normal();
            }
            SetSelected(false);
        });
    }

    // ---- the tray ----

    public void MoveToTable(int tableIndex, Action? onDone)
    {
        State = MatchState.OnFly;
        SetCollider(false);
        var target = _board.SlotPosition(tableIndex);
        mTransform.SetParent(_board.Table, true);
        SetKinematic(true);
        mTransform.KillTweens();
        mTransform.TweenScale(TABLE_SCALE, 0.2f);
        mTransform.TweenMove(target, 0.3f).OnComplete(() =>
        {
            OnTable();
            onDone?.Invoke();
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
        var tween = mTransform.TweenMove(_board.SlotPosition(tableIndex), 0.2f);
        if (_board.AnyGone()) tween.SetDelay(0.2f);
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
                _board.DeSpawnMatchObject(this);
            });
            return;
        }
        mTransform.TweenMove(target.Position, DISAPPEAR_TIME).SetEase(Ease.InBack).OnComplete(() =>
        {
            if (ReferenceEquals(target, mTransform))
            {
                var at = mTransform.Position;
                _board.Links.PlayEffect("Effect/Eff_Match", at, null);
                if (TypeID is 666 or 667 or 668) _board.Links.PlayEffect("Effect/Eff_Item_" + TypeID, at, null);
            }
            SetKinematic(true);
            _board.DeSpawnMatchObject(this);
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

    public void ResetMatch()
    {
        mTransform.KillTweens();
        SetState_Normal();
        _board.DeSpawnMatchObject(this);
    }

    /// <summary>Undoes one tray move: back into the sphere. False, changing nothing, unless resting on the tray.</summary>
    public bool RevertMatch()
    {
        if (State != MatchState.Table) return false;
        SetCollider(false);
        SetKinematic(true);
        var spawn = _board.SpawnPoint;
        mTransform.SetParent(spawn, true);
        mTransform.TweenMove(spawn.Position, 0.5f).OnComplete(() =>
            mTransform.TweenScale(NORMAL_SCALE, 1.2f).SetEase(Ease.OutElastic));
        mTransform.TweenLocalRotate(Quaternion.Identity, 0.4f).OnComplete(() =>
        {
            SetCollider(true);
            SetKinematic(false);
            if (mRigidbody != null) mRigidbody.UseGravity = false;
            gameObject.SetLayerRecursively(Layers.MatchObject);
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
                float k = MathF.Min(1f, 180f * _board.FrameTime);
                var e = mTransform.EulerAngles;
                var want = new Vector3(tableAngle.X, _board.AllAngle.Y % 360f, tableAngle.Y);
                mTransform.EulerAngles = e + (want - e) * k;
                break;
            }
            case MatchState.Table:
                mTransform.EulerAngles = new Vector3(tableAngle.X, _board.AllAngle.Y, tableAngle.Y);
                break;
        }
    }

    // ---- helpers ----

    private bool ScaleIs(float s) => (mTransform.LocalScale - new Vector3(s)).LengthSquared() < 1e-10f;

    internal void SetOutline(bool on)
    {
        foreach (var r in mOutline) r.Highlight = on;
    }

    private void SetCollider(bool on)
    {
        if (mCollider != null) mCollider.Enabled = on;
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
