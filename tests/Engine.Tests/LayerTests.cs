/*
 * Checks the table behind LayerMask: looking layers up by name and number, defining new ones, and
 * refusing any definition that clashes or is out of range.
 */
using Engine.Core;

namespace Engine.Tests;

public class LayerTests
{
    [Fact]
    public void The_engine_names_only_its_own_layers_and_a_game_names_the_rest_once()
    {
        Assert.Equal(-1, LayerMask.NameToLayer("ScreenOverlay"));
        Assert.Equal(LayerMask.UI, LayerMask.NameToLayer("UI"));

        // Repeating the same number and name is accepted; the refusals below come only when one of
        // the two differs.
        LayerMask.Define(30, "Layer tests: thirty");
        LayerMask.Define(30, "Layer tests: thirty");
        Assert.Equal(30, LayerMask.NameToLayer("Layer tests: thirty"));
        Assert.Equal("Layer tests: thirty", LayerMask.LayerToName(30));
        Assert.Equal(1 << 30, LayerMask.GetMask("Layer tests: thirty"));

        // A taken layer or name stays as it was.
        Assert.Throws<InvalidOperationException>(() => LayerMask.Define(30, "Layer tests: other"));
        Assert.Throws<InvalidOperationException>(() => LayerMask.Define(31, "Layer tests: thirty"));
        Assert.Throws<InvalidOperationException>(() => LayerMask.Define(LayerMask.UI, "Layer tests: UI"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Define(32, "Layer tests: too high"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Define(-1, "Layer tests: too low"));
        Assert.Throws<ArgumentException>(() => LayerMask.Define(31, " "));
        // The two refused calls for layer 31 must leave nothing behind, so it still has an empty
        // name.
        Assert.Equal("", LayerMask.LayerToName(31));
    }
}
