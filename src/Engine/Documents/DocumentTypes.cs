using System.Reflection;

namespace Engine.Documents;

/// <summary>
/// Finds component, settings and asset types by the names documents use: the short type name ("Robot"), the full
/// name ("NewGame.Robot"), or the full name of a nested type with '.' or '+' ("LevelTable.LevelMetaData"). A name that
/// is exactly one type's full name means that type, even where other types have it as their short name.
/// The table covers every type deriving from <see cref="Component"/> or <see cref="Asset"/> in the engine assembly and
/// in the assemblies that reference it. It is built on first use and rebuilt when a name is missing and assemblies
/// have been loaded since, so game assemblies loaded late are still found.
/// </summary>
/// <remarks>Thread-safe. Process-wide, like the types it describes.</remarks>
public static class DocumentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private static int _scannedAssemblies = -1;

    /// <summary>
    /// Resolves <paramref name="name"/> to a type assignable to <paramref name="baseType"/>. On failure returns false
    /// with <paramref name="error"/> saying why (unknown, ambiguous, or not a <paramref name="kind"/>, which names
    /// what the caller wants: "component type", "settings type").
    /// </summary>
    public static bool TryResolve(string name, Type baseType, string kind, out Type type, out string error)
    {
        type = typeof(object);
        error = string.Empty;
        var candidates = Lookup(name);
        if (candidates.Count == 0)
        {
            error = $"unknown {kind} '{name}'";
            return false;
        }
        var fitting = candidates.Where(baseType.IsAssignableFrom).ToList();
        if (fitting.Count == 0)
        {
            error = $"'{name}' ({candidates[0].FullName}) is not a {kind}";
            return false;
        }
        if (fitting.Count > 1)
        {
            // A full name is exact: it wins over types that merely share it as their short name (a type in the global
            // namespace has the same short and full name as, say, a namesake in a library namespace).
            var exact = fitting.Where(t => t.FullName == name || t.FullName?.Replace('+', '.') == name).ToList();
            if (exact.Count == 1)
            {
                type = exact[0];
                return true;
            }
            error = $"{kind} name '{name}' is ambiguous ({string.Join(", ", fitting.Select(t => t.FullName).Order(StringComparer.Ordinal))}); use the full name";
            return false;
        }
        type = fitting[0];
        return true;
    }

    private static List<Type> Lookup(string name)
    {
        lock (Gate)
        {
            int loaded = AppDomain.CurrentDomain.GetAssemblies().Length;
            if (_scannedAssemblies < 0) Rebuild(loaded);
            if (_byName.TryGetValue(name, out var found)) return found;
            if (loaded != _scannedAssemblies)
            {
                Rebuild(loaded);
                if (_byName.TryGetValue(name, out found)) return found;
            }
            return [];
        }
    }

    private static void Rebuild(int loadedCount)
    {
        var engine = typeof(Component).Assembly;
        var assemblies = new HashSet<Assembly>();
        var queue = new Queue<Assembly>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!a.IsDynamic && (a == engine || References(a, engine))) queue.Enqueue(a);
        }
        // Game assemblies are loaded lazily by the runtime; follow references from what is loaded so their types are known.
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (!assemblies.Add(a)) continue;
            foreach (var r in a.GetReferencedAssemblies())
            {
                Assembly? referenced = TryLoad(r);
                if (referenced != null && !referenced.IsDynamic && !assemblies.Contains(referenced) && References(referenced, engine))
                    queue.Enqueue(referenced);
            }
        }

        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var a in assemblies)
        {
            foreach (var t in TypesOf(a))
            {
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(Asset).IsAssignableFrom(t)) continue;
                if (t.IsGenericTypeDefinition) continue;
                Add(map, t.Name, t);
                if (t.FullName != null)
                {
                    Add(map, t.FullName, t);
                    if (t.FullName.Contains('+')) Add(map, t.FullName.Replace('+', '.'), t);
                }
            }
        }
        _byName = map;
        _scannedAssemblies = loadedCount;
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    private static bool References(Assembly a, Assembly engine)
    {
        string engineName = engine.GetName().Name!;
        return a.GetReferencedAssemblies().Any(r => r.Name == engineName);
    }

    private static Assembly? TryLoad(AssemblyName name)
    {
        try
        {
            return Assembly.Load(name);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    private static IEnumerable<Type> TypesOf(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
