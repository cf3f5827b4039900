using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal static class FrameHooks
{
    [Flags]
    public enum Kind { None = 0, Update = 1, LateUpdate = 2 }

    private static readonly ConcurrentDictionary<Type, Kind> _byType = new();

    public static Kind Of(Type type) => _byType.GetOrAdd(type, static t =>
    {
        var kind = Kind.None;
        if (Overrides(t, nameof(Component.Update))) kind |= Kind.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) kind |= Kind.LateUpdate;
        return kind;
    });

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, FLAGS, Type.EmptyTypes);
            // A method that only hides the hook by name is never called by the frame.
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
