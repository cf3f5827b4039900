/// <summary>The first frames' and the race start's generic code compiled ahead: every type named is found, nested types included.</summary>
public class GenericsAheadTests
{
    public static TheoryData<string> Lists => new() { nameof(GenericsAhead.FirstFrames), nameof(GenericsAhead.RaceStart) };

    private static List<Type> TypesOf(string list) => (list == nameof(GenericsAhead.FirstFrames) ? GenericsAhead.FirstFrames() : GenericsAhead.RaceStart()).ToList();

    [Theory]
    [MemberData(nameof(Lists))]
    public void Every_type_of_a_list_compiles(string list)
    {
        foreach (var type in TypesOf(list))
            Assert.True(GenericsAhead.Compile(new[] { type }) > 0, $"nothing of {type} compiled");
    }

    [Fact]
    public void Types_found_by_name_are_all_found()
    {
        // The sorts are the runtime's own type, the draw list's items the engine's private ones: a rename would
        // drop them silently.
        var race = TypesOf(nameof(GenericsAhead.RaceStart));
        Assert.Contains(race, t => t.Name.StartsWith("ArraySortHelper", StringComparison.Ordinal) && t.GetGenericArguments()[0] == typeof(Engine.Rendering.DrawCommand));
        var first = TypesOf(nameof(GenericsAhead.FirstFrames));
        foreach (var name in GenericsAhead.EngineItems)
        {
            var item = Type.GetType(name);
            Assert.True(item != null, $"{name} is not found");
            Assert.Contains(typeof(List<>).MakeGenericType(item!), first);
        }
    }

    [Fact]
    public void A_dictionary_comes_with_its_enumerators_and_collections()
    {
        const System.Reflection.BindingFlags OWN = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static;
        var dictionary = typeof(Dictionary<ItemType, object>);
        int own = dictionary.GetMethods(OWN).Count(m => !m.IsGenericMethodDefinition) + dictionary.GetConstructors(OWN).Length;
        Assert.True(GenericsAhead.Compile(new[] { dictionary }) > own + 10, "the dictionary's enumerators were left out");
    }
}
