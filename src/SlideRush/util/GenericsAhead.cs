using System.Reflection;
using System.Runtime.CompilerServices;

/// <summary>
/// The code of the runtime's generic collections over the game's own value types cannot be in the game's
/// ahead-of-time image (it belongs to the runtime's library), so a first race compiled it in its first frames
/// on the drawing thread: 70-80 methods, 8-11 ms, with a fresh data folder (a kept one has the JIT profile).
/// These are the types a race start needs; their methods are compiled on a worker while the window opens.
/// </summary>
public static class GenericsAhead
{
    /// <summary>Compiles the first frames' generic code, then the race start's, on a worker.</summary>
    public static Task CompileInBackground() => Task.Run(() =>
    {
        Compile(FirstFrames());
        RunGenericMethods();
        Compile(RaceStart());
    });

    /// <summary>Compiles every method of each closed type and of the types nested in it; the number compiled.</summary>
    public static int Compile(IEnumerable<Type> types)
    {
        int compiled = 0;
        foreach (var type in types)
            foreach (var t in WithNested(type))
                compiled += CompileMethods(t);
        return compiled;
    }

    private static IEnumerable<Type> WithNested(Type type)
    {
        yield return type;
        if (!type.IsGenericType) yield break;
        var args = type.GetGenericArguments();
        foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != args.Length) continue;
            var closed = nested.MakeGenericType(args);
            foreach (var inner in WithNested(closed)) yield return inner;
        }
    }

    private static int CompileMethods(Type type)
    {
        const BindingFlags ALL = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var instantiation = type.IsGenericType ? type.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null;
        int compiled = 0;
        foreach (var method in type.GetMethods(ALL).Cast<MethodBase>().Concat(type.GetConstructors(ALL)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
                compiled++;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
            {
                // Left to be compiled on its first call, as it would have been.
            }
        }
        return compiled;
    }

    /// <summary>
    /// The closed types whose code the first frames compiled (from the frame trace's JIT names): the input's queues,
    /// the draw list's spans, the fade's tasks, the level's first pieces and the racers' shared materials.
    /// </summary>
    public static IEnumerable<Type> FirstFrames()
    {
        yield return typeof(Queue<(Vector2, bool)>);
        yield return typeof(Queue<(int, bool, Vector2)>);
        yield return typeof((Vector2, bool));
        yield return typeof(HashSet<Engine.Input.Key>);
        yield return typeof(List<Engine.Input.Key>);
        yield return typeof(Queue<char>);
        yield return typeof(Dictionary<ResourceID, object>);
        yield return typeof(Span<RenderPass>);
        yield return typeof(ReadOnlySpan<RenderPass>);
        // The draw list builder's own items are its private business; found by name, so a rename shows in the tests.
        foreach (var name in EngineItems)
            if (Type.GetType(name) is { } item) yield return typeof(List<>).MakeGenericType(item);
        yield return typeof(List<(int, bool)>);
        yield return typeof(Dictionary<object, Color>);
        yield return typeof(Task<(object, object, object)>);
        yield return typeof(TaskAwaiter<(object, object, object)>);
        yield return typeof(List<float>);
        yield return typeof(List<Vector2>);
        yield return typeof(List<Vector3>);
        yield return typeof(Span<Vector3>);
        yield return typeof(ReadOnlySpan<Vector3>);
        yield return typeof(Span<Color>);
        yield return typeof((object, object)?);
        yield return typeof(Dictionary<(int, int), (object, object)>);
        yield return typeof(KeyValuePair<(int, int), (object, object)>);
        yield return typeof(Queue<(object, object)>);
        yield return typeof(Dictionary<(string, Color), object>);
        yield return typeof((string, Color));
        yield return EqualityComparer<(string, Color)>.Default.GetType();
        yield return EqualityComparer<Color>.Default.GetType();
        yield return EqualityComparer<float>.Default.GetType();
    }

    /// <summary>The engine's private list items the first frames use, by name.</summary>
    public static readonly string[] EngineItems =
    {
        "Engine.Rendering.DrawListBuilder+MeshItem, Engine",
        "Engine.Rendering.DrawListBuilder+CopyWatch, Engine",
    };

    /// <summary>
    /// Generic methods (and LINQ's iterators behind them) cannot be listed as types: they are run once instead, on
    /// the same type arguments the game's first frames use them with.
    /// </summary>
    public static void RunGenericMethods()
    {
        _ = Array.Empty<Vector3>();
        _ = Array.Empty<Vector2>();
        _ = Array.Empty<Color>();
        var commands = new DrawCommand[1];
        Array.Resize(ref commands, 2);
        var passes = new RenderPass[1];
        Array.Resize(ref passes, 2);
        // A mesh's triangles of every sub-mesh at once.
        _ = new List<int[]> { new[] { 0, 1, 2 } }.SelectMany(t => t).ToArray();
    }

    /// <summary>The closed types whose code a race's first frames compiled (from the frame trace's JIT names).</summary>
    public static IEnumerable<Type> RaceStart()
    {
        yield return typeof(Dictionary<ItemType, object>);
        yield return typeof(Dictionary<string, float>);
        yield return typeof(Dictionary<string, bool>);
        yield return typeof(Dictionary<LocalAds.AdFormat, object>);
        yield return EqualityComparer<ItemType>.Default.GetType();
        yield return typeof(List<ShortCut>);
        yield return typeof(List<(object, float)>);
        yield return typeof(Span<DrawCommand>);
        yield return typeof(Span<(object, float)>);
        yield return typeof(Span<BatchItem>);
        yield return typeof(ReadOnlySpan<BatchItem>);
        yield return typeof(Span<ParticleVertex>);
        // The sort behind List.Sort and Span.Sort is the runtime's own, not public.
        if (typeof(object).Assembly.GetType("System.Collections.Generic.ArraySortHelper`1") is { } sorter)
        {
            yield return sorter.MakeGenericType(typeof(Engine.Rendering.DrawCommand));
            yield return sorter.MakeGenericType(typeof((object, float)));
        }
    }
}
