using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Window_PiggyBank
{
    [UIPath("Content/Pig/Coin/Amount")] public int txtAmount;
    [UIPath("Content/Pig/Tip")] public string txtTip = "";
    [UIPath("Content/Pig/Progress/Fill")] public float fillProgress;
    [UIPath("Content/Pig/Progress/Text")] public string txtProgress = "";
    [UIPath("Content/Pig/Icon")] public string? sprPig;
    [UIPath("Content/Pig/Full")] public bool actFull;
    [UIPath("Content/BtnTransfer/Price")] public string txtPrice = "";
    [UIPath("Content/BtnTransfer")] public Color colTransfer = Color.White;
}

/// <param name="fromPath">where the window was opened from ("Main", "AutoPop"); passed to the purchase</param>
public sealed record Msg_Window_PiggyBank(string fromPath);

/// <summary>
/// The piggy bank: its coins, how full it is and the purchase that breaks it open. The purchase
/// button takes taps only once the bank holds its minimum; a refused purchase says so and the
/// window stays.
/// </summary>
public sealed class Window_PiggyBank : UIWindow
{
    private const string Tag = "[Window_PiggyBank]";
    public const string PigIcon = "Image/Icon/piggybank";
    public const string PigFullIcon = "Image/Icon/piggybank_full";

    private static readonly Color DisabledTint = new(0.62f, 0.62f, 0.62f, 1f);

    private readonly Props_Window_PiggyBank props = new();
    [UIPath("Content")] private Transform? trmContent = null;
    [UIPath("Content/BtnTransfer")] private UIButton? btnTransfer = null;

    public Msg_Window_PiggyBank? Msg;
    /// <summary>A purchase was asked for and has not answered yet.</summary>
    public bool IsBuying { get; private set; }

    private int _opening;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        bool again = IsOpen;
        base.Open(msg);
        if (msg is Msg_Window_PiggyBank m) Msg = m;
        if (!again)
        {
            _opening++;
            IsBuying = false;
            if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        }
        RefreshUI();
        if (again) return;
        trmContent?.DoWindowOpen();
        RewardFlow.Sound(RewardFlow.SoundWindowShow);
    }

    public override void Close()
    {
        base.Close();
        _opening++;
        IsBuying = false;
    }

    public void RefreshUI()
    {
        var bank = Client.Inst?.Bank;
        props.txtAmount = bank?.Balance ?? 0;
        props.txtTip = Kit_Local.Get(bank?.TransferTip ?? "");
        props.txtPrice = bank?.CurrentBankInfo?.IAPInfo?.LocalPrice ?? "";
        props.fillProgress = Math.Clamp(bank?.WithdrawProgress ?? 0, 0, 1);
        props.txtProgress = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", bank?.Balance ?? 0, bank?.WithdrawMaxLimit ?? 0);
        bool full = bank != null && bank.WithdrawMaxLimit > 0 && !bank.CanWithdraw;
        props.actFull = full;
        props.sprPig = full ? PigFullIcon : PigIcon;
        bool can = (bank?.CanTransfer ?? false) && !IsBuying;
        // Greyed while it cannot be bought, so the player sees it is not ready yet.
        props.colTransfer = can ? Color.White : DisabledTint;
        Commit();
        if (btnTransfer != null) btnTransfer.Interactable = can;
    }

    [UIPath("Content/Top/BtnClose")]
    public void BtnClose()
    {
        if (trmContent != null) trmContent.DoWindowClose(DoClose);
        else DoClose();
    }

    [UIPath("Content/BtnTransfer")]
    public void BtnTransfer()
    {
        var bank = Client.Inst?.Bank;
        if (bank == null || IsBuying || !IsOpen) return;
        IsBuying = true;
        RefreshUI();
        int opening = _opening;
        bool asked = SafeCall.Ask(Tag, "The purchase", () => { bank.Transfer(Answered, Msg?.fromPath ?? "Main"); return true; }, false);
        // A purchase that could not even be asked for leaves the button as it was.
        if (!asked && opening == _opening) Answered(false);

        void Answered(bool ok)
        {
            if (opening != _opening || !IsBuying) return;
            IsBuying = false;
            if (ok)
            {
                BtnClose();
                return;
            }
            RefreshUI();
            SafeCall.Do(Tag, "The tip", () => Component_CommonTip.Show(Kit_Local.Get("Break Failed")));
        }
    }

    private static void DoClose()
    {
        Component_AlphaBG.Hide();
        UIHub.Manager?.CloseWindow((int)WindowEnum.PiggyBank);
    }
}
