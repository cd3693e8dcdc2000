namespace Quorvel.GameClient;

/// <summary>A model set, unlocked at Level. A row of the static table of the same name; never changed.</summary>
public sealed class ModelData : ITableRow
{
    public int Id { get; set; }
    public int Level { get; set; }
    public int Type { get; set; }

    /// <summary>Model ids; each is the asset "Models/" + id.</summary>
    public int[] Payload { get; set; } = [];
}
