namespace SlideRush.Tests.Util;

public class GameUtilsTests
{
    [Theory]
    [InlineData(0, 1970, 1, 1, 0, 0, 0, 0)]
    [InlineData(86400.5, 1970, 1, 2, 0, 0, 0, 500)]
    [InlineData(1767225600, 2026, 1, 1, 0, 0, 0, 0)]
    public void Unix_seconds_become_utc_dates(double seconds, int y, int mo, int d, int h, int mi, int s, int ms)
    {
        var date = GameUtils.UnixSecondToDateTime(seconds);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Utc), date);
        Assert.Equal(DateTimeKind.Utc, date.Kind);
    }

    [Fact]
    public void Removing_all_children_destroys_them_at_once()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var parent = new GameObject("Parent", world);
        var kids = Enumerable.Range(0, 3).Select(i => parent.CreateChild($"Kid{i}")).ToList();
        GameUtils.RemoveAllChildren(parent.Transform);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.All(kids, k => Assert.True(k.IsDestroyed));
    }

    [Fact]
    public void Setting_a_layer_recursively_reaches_inactive_descendants()
    {
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var root = new GameObject("Root", world);
        var child = root.CreateChild("Child");
        child.SetActive(false);
        var grandchild = child.CreateChild("Grandchild");
        GameUtils.SetLayerRecursively(root, 8);
        Assert.Equal(new[] { 8, 8, 8 }, new[] { root.Layer, child.Layer, grandchild.Layer });
        GameUtils.SetLayerRecursively(null, 3);
    }

    public sealed class Record
    {
        public string Name = "";
        public List<int> Values = new();
        public Record? Inner;
    }

    [Fact]
    public void A_clone_shares_nothing_with_its_source()
    {
        var source = new Record { Name = "a", Values = { 1, 2 }, Inner = new Record { Name = "b" } };
        var copy = GameUtils.Clone(source);
        Assert.NotSame(source, copy);
        Assert.NotSame(source.Values, copy.Values);
        Assert.NotSame(source.Inner, copy.Inner);
        Assert.Equal("a", copy.Name);
        Assert.Equal(new[] { 1, 2 }, copy.Values);
        Assert.Equal("b", copy.Inner!.Name);
    }
}
