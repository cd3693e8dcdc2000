namespace Quorvel.GameClient;

/// <summary>The kind of a model set; the same numbers stand in the model table's Type and the level table's ModelType.</summary>
public enum ModelType
{
    Normal = 1000,
    Egg = 2000,
    Character = 3000,
    Butterfly = 4000,
    Christmas = 5000,
}
