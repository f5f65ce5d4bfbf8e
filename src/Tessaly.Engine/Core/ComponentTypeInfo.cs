using System.Collections.Concurrent;
using System.Reflection;

namespace Tessaly.Engine.Core;

/// <summary>
/// What the engine reads by reflection about a component type: whether it has an update or a late
/// update of its own (most have neither), and the fields a copy may change. It is the same in every
/// world, so it is kept for the process; the warm-up thread reads it ahead too (see
/// <see cref="GameObject.PrepareCopying"/>), so it is read and written from two threads.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_known = new();

    // Numbers given out so far; a type's number never changes once its reading is stored.
    private static int s_numbered;

    private ComponentTypeInfo(Type type)
    {
        Number = Interlocked.Increment(ref s_numbered) - 1;
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (FieldRemapper.MayNeedRemap(f.FieldType))
                    fields.Add(f);
            }
        }
        CopiedFields = [.. fields];
    }

    /// <summary>
    /// A small number of the type's own, the same in every world: a world notes by it which types it has
    /// had components of. Two threads reading one type at once may each take one; only the stored reading's counts.
    /// </summary>
    public int Number { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    /// <summary>The fields, of the type and its bases below <see cref="Component"/>, that a copy may point elsewhere.</summary>
    public FieldInfo[] CopiedFields { get; }

    // Two threads may read the same type at once; both readings are equal, and the first one stored is kept.
    public static ComponentTypeInfo Of(Type type) =>
        s_known.TryGetValue(type, out var known) ? known : s_known.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string step)
    {
        try
        {
            return type.GetMethod(step, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        }
        catch (AmbiguousMatchException)
        {
            // A type that hides the step with one of its own as well: call it, as before.
            return true;
        }
    }
}
