using System.Numerics;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Component_RewardItem
{
    [UIPath("Icon")] public string? sprIcon;
    [UIPath("Amount")] public int txtAmount;
}

public sealed record Msg_Component_RewardItem(RewardItemInfo info);

/// <summary>One reward of a chest: its icon and amount; a multiplier rolls the amount up.</summary>
public sealed class Component_RewardItem : UIComponent
{
    public const float RollTime = 1f;
    public const float BeatScale = 1.15f;
    public const float BeatTime = 0.1f;
    public const int BeatLoops = 10;

    private readonly Props_Component_RewardItem props = new();
    public Msg_Component_RewardItem? Msg;

    protected override object? Props => props;

    /// <summary>The amount shown now.</summary>
    public int ShownAmount => props.txtAmount;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Component_RewardItem m) Msg = m;
        if (Root != null)
        {
            Tw.Kill(Root.Transform);
            Tw.Kill(this);
            Root.Transform.LocalScale = Vector3.One;
        }
        props.sprIcon = Msg?.info.Icon;
        props.txtAmount = Msg?.info.Amount ?? 0;
        Commit();
    }

    public override void Close()
    {
        Tw.Kill(this);
        if (Root != null) Tw.Kill(Root.Transform);
        base.Close();
    }

    /// <summary>Rolls the amount to <paramref name="rate"/> times itself in a second, beating as it goes.</summary>
    public void ChangeAmount(int rate)
    {
        int from = props.txtAmount, to = from * rate;
        Tw.Engine.Value(from, to, RollTime, v =>
        {
            props.txtAmount = v;
            Commit();
        }).SetUnscaled().SetTarget(this);
        if (Root == null) return;
        var t = Root.Transform;
        Tw.Kill(t);
        t.LocalScale = new Vector3(BeatScale);
        // An odd count of halves ends back at the rest size.
        t.TweenScale(1f, BeatTime).SetLoops(BeatLoops + 1, LoopType.Yoyo).SetUnscaled().SetTarget(t);
    }
}
