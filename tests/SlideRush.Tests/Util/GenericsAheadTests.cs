/// <summary>The race start's generic code compiled ahead: every type it names is found, nested types included.</summary>
public class GenericsAheadTests
{
    [Fact]
    public void Every_type_of_the_race_start_is_found_and_compiled_with_its_nested_types()
    {
        var types = GenericsAhead.RaceStart().ToList();
        // The sorts are the runtime's own type, found by name: a runtime that renamed it would drop them silently.
        Assert.Contains(types, t => t.Name.StartsWith("ArraySortHelper", StringComparison.Ordinal) && t.GetGenericArguments()[0] == typeof(Engine.Rendering.DrawCommand));
        foreach (var type in types)
            Assert.True(GenericsAhead.Compile(new[] { type }) > 0, $"nothing of {type} compiled");
        // A dictionary's enumerators and collections come with it.
        const System.Reflection.BindingFlags OWN = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static;
        var dictionary = typeof(Dictionary<ItemType, object>);
        int own = dictionary.GetMethods(OWN).Count(m => !m.IsGenericMethodDefinition) + dictionary.GetConstructors(OWN).Length;
        Assert.True(GenericsAhead.Compile(new[] { dictionary }) > own + 10, "the dictionary's enumerators were left out");
    }
}
