using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine.UI;

/// <summary>
/// A listener of a <see cref="UIEvent"/> stored in a scene document or template: a component and the name of one of
/// its instance methods, taking no argument or the event's value. Copies of a template call the copied component.
/// The method is looked up on first use; a missing target is skipped with a warning, a missing method logged as an
/// error naming the type and the method.
/// </summary>
public sealed class PersistentCall
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    [Serialized("target")] public Component? Target;
    [Serialized("method")] public string Method = string.Empty;

    private MethodInfo? _resolved;
    private Type? _resolvedFor;

    /// <summary>Calls the method with <paramref name="argument"/> when it takes one of type <paramref name="argumentType"/>, else with none.</summary>
    internal void Invoke(object? argument, Type? argumentType)
    {
        if (!Target.Exists())
        {
            EngineHost.Current?.Log.Warning($"UI event: the target of '{Method}' is missing; the call is skipped.");
            return;
        }
        var target = Target!;
        var method = Resolve(target.GetType(), argumentType);
        if (method == null)
        {
            string takes = argumentType == null ? "no arguments" : $"no arguments or one {argumentType.Name}";
            EngineHost.Current?.Log.Error($"UI event: {target.GetType().Name} on '{target.Name}' has no method '{Method}' taking {takes}.");
            return;
        }
        try
        {
            method.Invoke(target, method.GetParameters().Length == 0 ? null : [argument]);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private MethodInfo? Resolve(Type type, Type? argumentType)
    {
        if (_resolved != null && _resolvedFor == type) return _resolved;
        MethodInfo? found = null;
        for (var t = type; t != null && found == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name != Method || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (argumentType != null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argumentType)) { found = m; break; }
                if (ps.Length == 0) found ??= m;
            }
        }
        _resolved = found;
        _resolvedFor = type;
        return found;
    }
}
