namespace Quorvel.GameClient;

/// <summary>A picture: an atlas sprite, or a single picture under "Image/" when not an atlas. A row of the static table of the same name; never changed.</summary>
public sealed class IconData : ITableRow
{
    public int Id { get; set; }
    public string AtlasName { get; set; } = "";
    public string SpriteName { get; set; } = "";
    public bool IsAtlas { get; set; }
}
