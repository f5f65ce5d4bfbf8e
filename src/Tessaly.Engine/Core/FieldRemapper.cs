using System.Collections;
using System.Reflection;

namespace Tessaly.Engine.Core;

/// <summary>Copies components field by field and points references inside a copied tree into the copy.</summary>
internal static class FieldRemapper
{
    // Reflection metadata of component types: the same in every world, so it is kept for the process.
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = [];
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

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (s_fields.TryGetValue(type, out var cached))
            return cached;
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                    list.Add(f);
            }
        }
        cached = [.. list];
        s_fields[type] = cached;
        return cached;
    }
}
