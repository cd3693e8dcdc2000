/*
 * Checks the table that ties layer numbers to names, through Define and the lookups in both
 * directions. The table is static and outlives a test, so both tests give Mine the same name and
 * pass in either order.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public class LayersTests
{
    // Layers no other test names.
    private const int Mine = 20;
    private const int Spare = 21;

    [Fact]
    public void A_defined_layer_is_found_by_name_and_defining_it_again_the_same_way_is_fine()
    {
        Layers.Define(Mine, "Engine test layer");
        Layers.Define(Mine, "Engine test layer");

        Assert.Equal(Mine, Layers.NameToLayer("Engine test layer"));
        Assert.Equal("Engine test layer", Layers.LayerToName(Mine));
        // A mask has one bit per layer, so layer 20 gives 1 << 20 = 1048576.
        Assert.Equal(1 << Mine, Layers.GetMask("Engine test layer"));
    }

    [Fact]
    public void Conflicting_or_out_of_range_definitions_are_refused_and_change_nothing()
    {
        Layers.Define(Mine, "Engine test layer");

        Assert.Throws<ArgumentException>(() => Layers.Define(Mine, "Another name"));
        // A name may belong to one layer only, just as a layer may have only one name.
        Assert.Throws<ArgumentException>(() => Layers.Define(Spare, "Engine test layer"));
        Assert.Throws<ArgumentException>(() => Layers.Define(Layers.Default, "Ground"));
        Assert.Throws<ArgumentException>(() => Layers.Define(Spare, "Default"));
        Assert.ThrowsAny<ArgumentException>(() => Layers.Define(Spare, ""));
        // Valid numbers run from 0 to 31, the bits of an int mask.
        Assert.ThrowsAny<ArgumentException>(() => Layers.Define(32, "Too high"));
        Assert.ThrowsAny<ArgumentException>(() => Layers.Define(-1, "Too low"));

        Assert.Equal("Engine test layer", Layers.LayerToName(Mine));
        Assert.Equal("Default", Layers.LayerToName(Layers.Default));
        // Spare was named in three refused calls and must still have no name; an unnamed layer
        // reads as "", an unknown name as -1.
        Assert.Equal("", Layers.LayerToName(Spare));
        Assert.Equal(-1, Layers.NameToLayer("Another name"));
        Assert.Equal(-1, Layers.NameToLayer("Too high"));
    }
}
