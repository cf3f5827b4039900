using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The per-frame drawing code is marked to be compiled fully optimised on its first call rather than run from
/// the ahead-of-time image, which is several times slower until the runtime recompiles it (about a second into
/// a race). Compiling those methods takes milliseconds each, so a worker does it while the window opens.
/// </summary>
internal static class HotPaths
{
    /// <summary>Compiles every method of the assemblies marked for full optimisation, on a worker thread.</summary>
    public static Task CompileInBackground(params Assembly[] assemblies) => Task.Run(() =>
    {
        foreach (var assembly in assemblies)
            foreach (var method in Marked(assembly))
            {
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
                {
                    // Left to be compiled on its first call, as it would have been.
                }
            }
    });

    /// <summary>The non-generic methods with bodies that ask for full optimisation.</summary>
    internal static IEnumerable<MethodBase> Marked(Assembly assembly)
    {
        const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(ALL).Cast<MethodBase>().Concat(type.GetConstructors(ALL)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0) continue;
                yield return method;
            }
        }
    }
}
