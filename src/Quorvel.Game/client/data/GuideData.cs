namespace Quorvel.GameClient;

/// <summary>A tutorial step (GuideEnum). A row of the static table of the same name; never changed.</summary>
public sealed class GuideData : ITableRow
{
    public int Id { get; set; }
    public int Level { get; set; }
}
