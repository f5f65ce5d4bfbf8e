using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tessaly.Engine.Core;

/// <summary>Copies components field by field and points references inside a copied tree into the copy.</summary>
internal static class FieldRemapper
{
    // Called directly, not through reflection: the first reflected call builds and compiles an invoke
    // stub, which cost the frame that builds the game scene half a millisecond or more.
    public static Component CloneComponent(Component original) => original.CloneFields();

    public static void Remap(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            switch (value)
            {
                case null:
                    continue;
                case EngineObject obj:
                    if (map.TryGetValue(obj, out var mapped))
                        field.SetValue(copy, mapped);
                    break;
                // A Transform is not an EngineObject and so is never a key of the map; it is
                // reached through its GameObject.
                case Transform t:
                    if (map.TryGetValue(t.GameObject, out var mappedObj))
                        field.SetValue(copy, ((GameObject)mappedObj).Transform);
                    break;
                case ICopiedWithOwner owned:
                    field.SetValue(copy, owned.CopyForNewOwner());
                    break;
                case Array array when IsObjectType(array.GetType().GetElementType()!):
                    var newArray = (Array)array.Clone();
                    for (var i = 0; i < newArray.Length; i++)
                        newArray.SetValue(MapOne(newArray.GetValue(i), map), i);
                    field.SetValue(copy, newArray);
                    break;
                // A List is rebuilt whatever its element type, so adding to the copy's list leaves
                // the original's alone.
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var newList = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                        newList.Add(MapOne(item, map));
                    field.SetValue(copy, newList);
                    break;
            }
        }
    }

    private static object? MapOne(object? item, Dictionary<EngineObject, EngineObject> map) => item switch
    {
        EngineObject o when map.TryGetValue(o, out var m) => m,
        Transform t when map.TryGetValue(t.GameObject, out var m) => ((GameObject)m).Transform,
        _ => item,
    };

    private static bool IsObjectType(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform);

    /// <summary>
    /// Reads ahead what registering and copying a component of the type looks up: its own steps, its
    /// fields that a copy may change, and the reflection's accessors of those fields (made at their first
    /// read or write). Safe on any thread; it runs no code of the type and changes nothing that a copy does.
    /// </summary>
    public static void Prepare(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type))
            return;
        var fields = FieldsOf(type);
        if (fields.Length == 0)
            return;
        // An instance whose constructor never ran and that nothing else sees: only the accessors are wanted.
        var blank = RuntimeHelpers.GetUninitializedObject(type);
        foreach (var field in fields)
            field.SetValue(blank, field.GetValue(blank));
    }

    internal static FieldInfo[] FieldsOf(Type type) => ComponentTypeInfo.Of(type).CopiedFields;

    /// <summary>
    /// Whether a field of this declared type can hold something <see cref="Remap"/> changes: an object or
    /// component, a transform, a value copied with its owner, an array of objects, or a list (copied anew).
    /// A value, a text, a delegate or another sealed type outside these, and an array of such, never can:
    /// reading such fields on every copy would only cost time.
    /// </summary>
    internal static bool MayNeedRemap(Type declared)
    {
        if (declared.IsValueType || declared == typeof(string))
            return false;
        if (declared.IsArray)
            return MayHoldObjects(declared.GetElementType()!);
        return !declared.IsSealed || IsObjectType(declared) || typeof(ICopiedWithOwner).IsAssignableFrom(declared);
    }

    // An array's element type: any type not sealed may be an object type's base (object, an interface).
    private static bool MayHoldObjects(Type element) =>
        !element.IsValueType && (!element.IsSealed || IsObjectType(element));
}
