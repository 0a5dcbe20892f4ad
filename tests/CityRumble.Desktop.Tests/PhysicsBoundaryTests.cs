/*
 * Loads each named assembly, walks its types by reflection and collects the places where a Jitter2
 * type appears. `Uses` yields one text per use, found in base types, interfaces, fields,
 * signatures, locals and the members that `IlTokens.Members` reads from a method body, while the
 * two `IsPhysics` overloads decide what counts. The test counts uses inside the engine's physics
 * namespace and turns the rest into strays, which fail it with a list.
 */
using System.Reflection;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>
/// Jitter2 stays behind the engine's physics: only types of CityRumble.Engine.Physics may use it, and the
/// game, the packages and the executable do not reference it at all. Read from the compiled code (every
/// signature, local and instruction operand), so no spelling of a use slips past.
/// </summary>
public class PhysicsBoundaryTests
{
    private const string PhysicsAssembly = "Jitter2";
    private const string PhysicsNamespace = "CityRumble.Engine.Physics";

    public static TheoryData<string> Assemblies => ["CityRumble.Engine", "CityRumble.Packages", "CityRumble.Game", "CityRumble.Desktop"];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Only_the_engine_physics_uses_jitter(string assemblyName)
    {
        Assembly assembly = Assembly.Load(assemblyName);
        bool isEngine = assemblyName == "CityRumble.Engine";
        var strays = new SortedSet<string>(StringComparer.Ordinal);
        if (!isEngine && assembly.GetReferencedAssemblies().Any(a => a.Name == PhysicsAssembly))
        {
            strays.Add($"{assemblyName} references {PhysicsAssembly}");
        }

        int physicsOwnUses = 0;
        foreach (Type type in assembly.GetTypes())
        {
            // A type without a namespace is never allowed. The added dot keeps a mere name prefix
            // out: CityRumble.Engine.Physics.Shapes would pass, CityRumble.Engine.PhysicsTools
            // would not. Nested types report the namespace of the type around them.
            bool allowed = isEngine && type.Namespace is { } ns && (ns == PhysicsNamespace || ns.StartsWith(PhysicsNamespace + ".", StringComparison.Ordinal));
            foreach (string use in Uses(type))
            {
                if (allowed)
                {
                    physicsOwnUses++;
                }
                else
                {
                    // The set drops repeats and sorts by ordinal, so the failure message keeps the
                    // same order from run to run.
                    strays.Add($"{type.FullName}: {use}");
                }
            }
        }

        Assert.True(strays.Count == 0, "Jitter2 used outside " + PhysicsNamespace + ":\n" + string.Join('\n', strays));

        // The physics itself is built on Jitter2: a scan that saw none of that would see no stray either.
        Assert.True(!isEngine || physicsOwnUses > 100, $"only {physicsOwnUses} uses of Jitter2 seen in the engine's physics");
    }

    private static IEnumerable<string> Uses(Type type)
    {
        // DeclaredOnly leaves inherited members to the type that declares them, so a use is
        // reported there and not again on each subclass.
        const BindingFlags allMembers = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // The base type is null for an interface, and `IsPhysics` answers false for null.
        foreach (Type? t in new[] { type.BaseType }.Concat(type.GetInterfaces()))
        {
            if (IsPhysics(t))
            {
                yield return "derives from " + t;
            }
        }

        foreach (FieldInfo f in type.GetFields(allMembers))
        {
            if (IsPhysics(f.FieldType))
            {
                yield return $"field {f.Name} of {f.FieldType}";
            }
        }

        // GetMethods leaves constructors out, so they are joined on. Property and event accessors
        // are methods and come along by themselves.
        foreach (MethodBase m in type.GetMethods(allMembers).Cast<MethodBase>().Concat(type.GetConstructors(allMembers)))
        {
            if (IsPhysics(m))
            {
                yield return $"{m.Name} takes or gives a Jitter2 type";
            }

            MethodBody? body;
            try
            {
                body = m.GetMethodBody();
            }
            catch (InvalidOperationException)
            {
                // No body can be read here, so the scan goes on to the next method; the signature
                // was already checked above.
                continue;
            }

            // Abstract and extern methods have no IL body.
            if (body is null)
            {
                continue;
            }

            foreach (LocalVariableInfo local in body.LocalVariables)
            {
                if (IsPhysics(local.LocalType))
                {
                    yield return $"{m.Name} keeps a {local.LocalType}";
                }
            }

            foreach (MemberInfo used in IlTokens.Members(m, body.GetILAsByteArray() ?? []))
            {
                // A Type is a MemberInfo too. Without this test the MemberInfo overload would look
                // only at its declaring type, which is null for a top-level type, and a cast to a
                // Jitter2 type would go unseen.
                if (used is Type t ? IsPhysics(t) : IsPhysics(used))
                {
                    yield return $"{m.Name} uses {used.DeclaringType}.{used.Name}";
                }
            }
        }
    }

    /// <summary>
    /// A member counts by its declaring type as well as by what it takes or gives, so Add on a List
    /// of Jitter2 values is found through the closed list type, although Add itself belongs to the
    /// core library.
    /// </summary>
    private static bool IsPhysics(MemberInfo member) => member switch
    {
        MethodBase m => IsPhysics(m.DeclaringType)
            || (m is MethodInfo mi && IsPhysics(mi.ReturnType))
            || m.GetParameters().Any(p => IsPhysics(p.ParameterType))
            || (m.IsGenericMethod && m.GetGenericArguments().Any(IsPhysics)),
        FieldInfo f => IsPhysics(f.DeclaringType) || IsPhysics(f.FieldType),
        _ => IsPhysics(member.DeclaringType),
    };

    private static bool IsPhysics(Type? t)
    {
        if (t is null || t.IsGenericParameter)
        {
            return false;
        }

        // Arrays, by-ref types and pointers are peeled one layer per call: a by-ref array takes
        // two steps to reach its element.
        if (t.HasElementType)
        {
            return IsPhysics(t.GetElementType());
        }

        // A closed generic counts if its definition or any argument does, at any depth.
        // Definitions must stay out of this branch: GetGenericTypeDefinition returns the
        // definition itself, so the call would recurse without end.
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            return IsPhysics(t.GetGenericTypeDefinition()) || t.GetGenericArguments().Any(IsPhysics);
        }

        return t.Assembly.GetName().Name == PhysicsAssembly;
    }
}
