namespace Quorvel.Engine.UI;

/// <summary>Clips its sub-tree to its own rectangle.</summary>
public sealed class UIMask : Behaviour { }
