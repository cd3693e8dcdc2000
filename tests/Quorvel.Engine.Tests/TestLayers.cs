using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>The engine tests' own named layer, for scenes and masks that pick a layer by name.</summary>
internal static class TestLayers
{
    public const int Tiles = 8;
    public const string TilesName = "Tiles";

    /// <summary>Names the layer; safe to call from every test, side by side.</summary>
    public static void Define() => Layers.Define(Tiles, TilesName);
}
