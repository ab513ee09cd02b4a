/*
 * Keeps the physics library's types out of what users of the engine assembly can see. It walks the
 * exported types by reflection, tests base types, interfaces and the signatures of visible members
 * with Leaks, and lists all offenders in one failure.
 */
using System.Reflection;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class PublicSurfaceTests
{
    [Fact]
    public void No_Jitter2_type_appears_in_the_public_surface_of_the_engine()
    {
        var jitter = typeof(Jitter2.World).Assembly;
        var leaks = new List<string>();
        // NonPublic is needed to find protected members, which subclasses elsewhere can see;
        // private and internal ones are filtered out below.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(PhysicsWorld).Assembly.GetExportedTypes())
        {
            if (Leaks(type.BaseType) || type.GetInterfaces().Any(Leaks)) leaks.Add(type.FullName!);
            foreach (var member in type.GetMembers(all))
            {
                bool visible = member switch
                {
                    MethodBase m => m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly,
                    FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
                    PropertyInfo p => p.GetAccessors(true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
                    EventInfo e => e.AddMethod is { } add && (add.IsPublic || add.IsFamily),
                    _ => false,
                };
                // Nested types end here too, since GetExportedTypes already lists the public ones
                // by themselves.
                if (!visible) continue;
                var types = member switch
                {
                    MethodInfo m => m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType),
                    ConstructorInfo c => c.GetParameters().Select(p => p.ParameterType),
                    FieldInfo f => [f.FieldType],
                    PropertyInfo p => [p.PropertyType],
                    EventInfo e => [e.EventHandlerType!],
                    _ => [],
                };
                if (types.Any(Leaks)) leaks.Add($"{type.FullName}.{member.Name}");
            }
        }
        Assert.Empty(leaks);

        // Unwraps arrays, by-ref types and pointers, then generic arguments, recursively: a List
        // of World[] leaks through its argument's element type.
        bool Leaks(Type? t)
        {
            if (t == null) return false;
            if (t.HasElementType) return Leaks(t.GetElementType());
            return t.Assembly == jitter || (t.IsGenericType && t.GetGenericArguments().Any(Leaks));
        }
    }
}
