namespace Quorvel.GameClient;

/// <summary>One background theme: its row and the bag item behind it, which gives the unlock level, the picture and the effect.</summary>
public sealed class ThemeInfo
{
    public ThemeInfo(ThemeData data, BagItemInfo? info)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Info = info;
    }

    public ThemeData Data { get; }

    /// <summary>The bag record of the theme's item; none when the item table has no such row.</summary>
    public BagItemInfo? Info { get; }

    public int ID => Data.Id;

    public ThemeType ThemeType => (ThemeType)Data.Type;

    /// <summary>A festival theme is shown only while its activity runs.</summary>
    public bool IsHide
    {
        get
        {
            if (ThemeType == ThemeType.Normal) return false;
            var live = Client.Inst?.Activity?.CurrentActivity;
            return live == null || live.Data.ThemeId != ID;
        }
    }

    public int UnlockLevel => Info?.Data?.UnlockLevel ?? 0;

    public bool IsUnlock => Info?.IsUnlock ?? false;

    public bool IsNew
    {
        get => Info?.IsNew ?? false;
        set { if (Info != null) Info.IsNew = value; }
    }

    public bool IsSelected
    {
        get => Info?.IsSelected ?? false;
        set { if (Info != null) Info.IsSelected = value; }
    }

    /// <summary>The picture's sprite path.</summary>
    public string? Icon => Info?.Icon;

    /// <summary>The picture's name under "Image/Theme/": the sprite name of the item's icon row.</summary>
    public string? SpriteName
    {
        get
        {
            var iconId = Info?.Data?.IconId ?? 0;
            if (Client.Inst?.Icon?.IconDatas.TryGetValue(iconId, out var row) == true && !string.IsNullOrEmpty(row.SpriteName))
                return row.SpriteName;
            var icon = Icon;
            return string.IsNullOrEmpty(icon) ? null : icon[(icon.LastIndexOf('/') + 1)..];
        }
    }

    /// <summary>The effect shown over the background, or empty.</summary>
    public string Effect => Info?.Data?.Effect ?? "";
}
