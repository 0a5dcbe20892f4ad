/*
 * Collects by reflection the names of the types in a namespace that a compiled type refers to.
 * From creates one sorted set and passes it down: Visit walks the declarations and nested types,
 * Method walks a method's signature and body, and Attributes walks the attribute data. They hand
 * what they meet to Note, the one place that adds a name, so repeated uses merge. Note filters
 * with IsIn and unwraps arrays and generics first.
 */
using System.Reflection;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Architecture;

/// <summary>
/// The types a compiled type uses from a namespace: in its base and interfaces, its attributes, the
/// signatures of its members, the locals and the instructions of its method bodies, and in those of its
/// nested types (lambdas and iterators compile to nested types).
/// </summary>
public static class TypeUses
{
    /// <summary>
    /// DeclaredOnly leaves out inherited members, so a type is not charged with uses that its base
    /// class declares.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Full names of the types of <paramref name="ns"/> (or a namespace under it) that <paramref name="type"/> uses.</summary>
    public static SortedSet<string> From(Type type, string ns)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        Visit(type, ns, found);
        return found;
    }

    /// <summary>True when the type, one of its generic arguments or its element type lies in <paramref name="ns"/>.</summary>
    public static bool IsIn(Type type, string ns)
    {
        // Arrays, pointers and by-ref types are judged by what they hold: Room[] counts as Room.
        if (type.HasElementType)
        {
            return IsIn(type.GetElementType()!, ns);
        }

        // One matching argument is enough: List<Room> counts for the namespace of Room although
        // List lies elsewhere.
        if (type.IsGenericType && !type.IsGenericTypeDefinition && type.GetGenericArguments().Any(a => IsIn(a, ns)))
        {
            return true;
        }

        // A type parameter reports the namespace of the type that declares it, so without this a
        // plain T would count as a use.
        if (type.IsGenericParameter)
        {
            return false;
        }

        string? own = type.Namespace;
        // The added dot admits namespaces underneath but not ones that merely begin alike:
        // "Game.Scenes.City" is in "Game.Scenes", "Game.ScenesOld" is not. A type in the global
        // namespace has null here and is never a match.
        return own is not null && (own == ns || own.StartsWith(ns + ".", StringComparison.Ordinal));
    }

    private static void Visit(Type type, string ns, SortedSet<string> found)
    {
        Note(type.BaseType, ns, found);
        // GetInterfaces also returns the interfaces that come in through the base class or through
        // other interfaces.
        foreach (Type i in type.GetInterfaces())
        {
            Note(i, ns, found);
        }

        Attributes(type.GetCustomAttributesData(), ns, found);
        foreach (FieldInfo f in type.GetFields(Declared))
        {
            Note(f.FieldType, ns, found);
            Attributes(f.GetCustomAttributesData(), ns, found);
        }

        foreach (PropertyInfo p in type.GetProperties(Declared))
        {
            Note(p.PropertyType, ns, found);
        }

        foreach (EventInfo e in type.GetEvents(Declared))
        {
            Note(e.EventHandlerType, ns, found);
        }

        // Reflection lists constructors apart from methods. They matter because field initialisers
        // are compiled into them.
        foreach (MethodBase m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            Method(type, m, ns, found);
        }

        foreach (Type nested in type.GetNestedTypes(Declared))
        {
            Visit(nested, ns, found);
        }
    }

    private static void Method(Type owner, MethodBase m, string ns, SortedSet<string> found)
    {
        Attributes(m.GetCustomAttributesData(), ns, found);
        if (m is MethodInfo mi)
        {
            Note(mi.ReturnType, ns, found);
        }

        foreach (ParameterInfo p in m.GetParameters())
        {
            Note(p.ParameterType, ns, found);
        }

        // Abstract, interface and external methods have no body, so their signature is all there
        // is to note.
        MethodBody? body = m.GetMethodBody();
        if (body is null)
        {
            return;
        }

        foreach (LocalVariableInfo local in body.LocalVariables)
        {
            Note(local.LocalType, ns, found);
        }

        foreach (ExceptionHandlingClause clause in body.ExceptionHandlingClauses)
        {
            // CatchType may be read only on a typed catch; on a finally or filter clause it
            // throws.
            if (clause.Flags == ExceptionHandlingClauseOptions.Clause)
            {
                Note(clause.CatchType, ns, found);
            }
        }

        // Instructions in generic code can refer to type parameters, and such tokens resolve only
        // when the generic arguments of the owner and the method are supplied. Null is right for
        // non-generic ones.
        Type[]? typeArgs = owner.IsGenericType ? owner.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        foreach (int token in IlTokens.Of(body.GetILAsByteArray() ?? []))
        {
            switch (m.Module.ResolveMember(token, typeArgs, methodArgs))
            {
                case Type t:
                    Note(t, ns, found);
                    break;
                case FieldInfo f:
                    // The owner counts as well as the field's type: reading Room.doors yields an
                    // int, but the use is of Room.
                    Note(f.DeclaringType, ns, found);
                    Note(f.FieldType, ns, found);
                    break;
                case MethodBase callee:
                    Note(callee.DeclaringType, ns, found);
                    // In Array.Empty<Room>() the owner is Array, so Room can be found only among
                    // the method's generic arguments.
                    if (callee is MethodInfo { IsGenericMethod: true } generic)
                    {
                        foreach (Type a in generic.GetGenericArguments())
                        {
                            Note(a, ns, found);
                        }
                    }

                    break;
            }
        }
    }

    private static void Attributes(IList<CustomAttributeData> attributes, string ns, SortedSet<string> found)
    {
        foreach (CustomAttributeData a in attributes)
        {
            Note(a.AttributeType, ns, found);
            foreach (CustomAttributeTypedArgument arg in a.ConstructorArguments.Concat(a.NamedArguments.Select(n => n.TypedValue)))
            {
                // A typeof given to an attribute, by position or by name, is a use of that type
                // too.
                if (arg.Value is Type t)
                {
                    Note(t, ns, found);
                }
            }
        }
    }

    private static void Note(Type? type, string ns, SortedSet<string> found)
    {
        if (type is null || !IsIn(type, ns))
        {
            return;
        }

        Type named = type;
        // A loop, because arrays can nest: Room[][] takes two steps to reach Room.
        while (named.HasElementType)
        {
            named = named.GetElementType()!;
        }

        // A generic type from elsewhere got past IsIn only through its arguments, so those are
        // noted instead of it. List<Room[]> adds Room and not List, and Dictionary<int, Room>
        // drops the int on the way.
        if (named.IsGenericType && !IsOwnNamespace(named, ns))
        {
            foreach (Type a in named.GetGenericArguments())
            {
                Note(a, ns, found);
            }

            return;
        }

        // Generics of the namespace are noted by their definition, so uses with different
        // arguments share one entry. Name steps in where reflection gives no full name.
        found.Add((named.IsGenericType ? named.GetGenericTypeDefinition() : named).FullName ?? named.Name);
    }

    /// <summary>
    /// Looks at the type's own namespace alone, unlike IsIn: List&lt;Room&gt; is true there and
    /// false here.
    /// </summary>
    private static bool IsOwnNamespace(Type type, string ns) =>
        type.Namespace is { } own && (own == ns || own.StartsWith(ns + ".", StringComparison.Ordinal));
}
