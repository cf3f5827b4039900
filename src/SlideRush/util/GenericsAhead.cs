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
    /// <summary>Compiles the race start's generic types on a worker.</summary>
    public static Task CompileInBackground() => Task.Run(() => Compile(RaceStart()));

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
        // The sort behind List.Sort and Span.Sort is the runtime's own, not public.
        if (typeof(object).Assembly.GetType("System.Collections.Generic.ArraySortHelper`1") is { } sorter)
        {
            yield return sorter.MakeGenericType(typeof(Engine.Rendering.DrawCommand));
            yield return sorter.MakeGenericType(typeof((object, float)));
        }
    }
}
