namespace Quorvel.GameClient;

/// <summary>The icon table: turns an icon id into a sprite. No saved member.</summary>
public class ModIcon : IModBase
{
    public Dictionary<int, IconData> IconDatas = new();

    /// <summary>The sprite path of an icon, or null (an unknown id is logged).</summary>
    public string? this[int iconId] => GetIcon(iconId);

    public override void InitData(Action? cb)
    {
        IconDatas = TableKit.ById(TableKit.LoadAll<IconData>());
        base.InitData(cb);
    }

    public string? GetIcon(int iconId) => TableKit.GetIcon(IconDatas, iconId);
}
