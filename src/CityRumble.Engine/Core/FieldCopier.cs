/*
 * Builds and runs one compiled copy routine per component type. Copy looks the routine up by the
 * source's runtime type; on a miss, Compile turns the list from FieldsOf into an expression with
 * one assignment per field. Plain values are assigned directly, engine references go through the
 * context's Remap, and everything else goes boxed through CopyValue, which calls itself for
 * elements. The context's map must already hold the copied tree's objects when Copy runs, since a
 * reference missing from it keeps pointing at the original.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace CityRumble.Engine.Core;

/// <summary>
/// Copies a component's editor values (public fields and [SerializeField] ones) onto a fresh instance,
/// pointing references into the copied tree at their copies and giving lists and arrays their own storage.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, CopyContext>> Copiers = new();
    /// <summary>
    /// Found by name among non-public methods only: making CopyValue public without changing these
    /// flags would leave null here.
    /// </summary>
    private static readonly MethodInfo CopyValueMethod = typeof(FieldCopier).GetMethod(nameof(CopyValue), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo RemapMethod = typeof(CopyContext).GetMethod(nameof(CopyContext.Remap))!;

    /// <summary>
    /// The target must be of the source's runtime type or derived from it, or the cast inside the
    /// routine throws.
    /// </summary>
    public static void Copy(Component source, Component target, CopyContext context) =>
        Copiers.GetOrAdd(source.GetType(), Compile)(source, target, context);

    // One compiled copier per type: plain values are assigned directly, references go through the remap.
    private static Action<Component, Component, CopyContext> Compile(Type type)
    {
        ParameterExpression src = Expression.Parameter(typeof(Component), "src");
        ParameterExpression dst = Expression.Parameter(typeof(Component), "dst");
        ParameterExpression ctx = Expression.Parameter(typeof(CopyContext), "ctx");
        ParameterExpression s = Expression.Variable(type, "s");
        ParameterExpression d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        foreach (FieldInfo f in FieldsOf(type))
        {
            Expression from = Expression.Field(s, f);
            Expression value;
            if (IsPlain(f.FieldType))
            {
                value = from;
            }
            else if (typeof(EngineObject).IsAssignableFrom(f.FieldType))
            {
                // Remap is bound to the field's declared type, so its result fits the field
                // without a further cast.
                value = Expression.Call(ctx, RemapMethod.MakeGenericMethod(f.FieldType), from);
            }
            else
            {
                // Boxed for the call and converted back after it; for a value type that conversion
                // unboxes.
                value = Expression.Convert(
                    Expression.Call(CopyValueMethod, Expression.Convert(from, typeof(object)), Expression.Constant(f.FieldType), ctx),
                    f.FieldType);
            }

            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }

        return Expression.Lambda<Action<Component, Component, CopyContext>>(Expression.Block([s, d], body), src, dst, ctx).Compile();
    }

    /// <summary>
    /// Strings count as plain because they cannot change, so sharing one does no harm. Generic
    /// value types are left out: an int? takes the boxed way through CopyValue and comes back with
    /// the same value.
    /// </summary>
    private static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) ||
        (t.IsValueType && !t.IsGenericType && t.Namespace is not null &&
            (t.Namespace.StartsWith("System", StringComparison.Ordinal) || t.Namespace.StartsWith("CityRumble.Engine.Mathematics", StringComparison.Ordinal)));

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Goes up class by class because reflection on a derived type does not return the private
        // fields of its bases. It stops before Behaviour and Component, so the owner and the run
        // state kept there are not carried over to the copy.
        for (Type? k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A public field is left out by NonSerializedField, but SerializeField brings a
                // field in whatever else it carries.
                bool editorValue = (f.IsPublic && f.GetCustomAttribute<NonSerializedFieldAttribute>() is null) ||
                    f.GetCustomAttribute<SerializeFieldAttribute>() is not null;
                // A readonly field keeps what the target's constructor gave it; an assignment to
                // it could not be compiled.
                if (editorValue && !f.IsInitOnly && !f.IsLiteral)
                {
                    list.Add(f);
                }
            }
        }

        return [.. list];
    });

    internal static object? CopyValue(object? value, Type declared, CopyContext context)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                // The same rule as Remap, needed here for elements of arrays and lists.
                return context.map.TryGetValue(obj, out EngineObject? copy) ? copy : obj;
            case string:
                return value;
            case Array array:
                {
                    Type element = array.GetType().GetElementType()!;
                    var result = Array.CreateInstance(element, array.Length);
                    for (int i = 0; i < array.Length; i++)
                    {
                        // An array of three objects, two of them inside the copied tree, becomes a
                        // new array with two copies and the one original, in the same order.
                        result.SetValue(CopyValue(array.GetValue(i), element, context), i);
                    }

                    return result;
                }

            // Matches List<T> itself only; a class derived from it falls through to the default
            // case.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    Type element = value.GetType().GetGenericArguments()[0];
                    // The count is passed as capacity, so the new list starts empty and fills
                    // without growing.
                    var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (object? item in list)
                    {
                        result.Add(CopyValue(item, element, context));
                    }

                    return result;
                }

            // Other class instances, such as a dictionary, are shared between source and copy.
            default:
                _ = declared;
                return value;
        }
    }
}
