using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace CityRumble.Engine.Core;

/// <summary>
/// Copies a component's editor values (public fields and [SerializeField] ones) onto a fresh instance,
/// pointing references into the copied tree at their copies and giving lists and arrays their own storage.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Copy(Component source, Component target, CopyContext context)
    {
        foreach (FieldInfo f in FieldsOf(source.GetType()))
        {
            f.SetValue(target, CopyValue(f.GetValue(source), f.FieldType, context));
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (Type? k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool editorValue = (f.IsPublic && f.GetCustomAttribute<NonSerializedFieldAttribute>() is null) ||
                    f.GetCustomAttribute<SerializeFieldAttribute>() is not null;
                if (editorValue && !f.IsInitOnly && !f.IsLiteral)
                {
                    list.Add(f);
                }
            }
        }

        return [.. list];
    });

    private static object? CopyValue(object? value, Type declared, CopyContext context)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return context.map.TryGetValue(obj, out EngineObject? copy) ? copy : obj;
            case string:
                return value;
            case Array array:
                {
                    Type element = array.GetType().GetElementType()!;
                    var result = Array.CreateInstance(element, array.Length);
                    for (int i = 0; i < array.Length; i++)
                    {
                        result.SetValue(CopyValue(array.GetValue(i), element, context), i);
                    }

                    return result;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    Type element = value.GetType().GetGenericArguments()[0];
                    var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (object? item in list)
                    {
                        result.Add(CopyValue(item, element, context));
                    }

                    return result;
                }

            default:
                _ = declared;
                return value;
        }
    }
}
