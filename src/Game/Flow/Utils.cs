using Engine;

namespace NewGame;

/// <summary>Small static helpers of the game: tagged log lines, ranges, remapping and component look-ups.</summary>
public static class Utils
{
    /// <summary>Logs <paramref name="message"/> tagged with the object's name.</summary>
    public static void LogText(SceneObject o, string message) => LogText(o.Name, message);

    /// <summary>Logs "[&lt;color=cyan&gt;" + tag + "&lt;/color&gt;] " + message at information level.</summary>
    public static void LogText(string tag, string message) => Log.Info(FormatLogText(tag, message));

    /// <summary>The text <see cref="LogText(string, string)"/> writes.</summary>
    public static string FormatLogText(string tag, string message) => "[<color=cyan>" + tag + "</color>] " + message;

    /// <summary>True when min ≤ value ≤ max.</summary>
    public static bool InRange(float value, float min, float max) => min <= value && value <= max;

    /// <summary>
    /// Maps <paramref name="value"/> from [from1, to1] to [from2, to2] in integers: the product is formed first and the
    /// quotient truncated toward zero. An empty source range (from1 = to1) gives <paramref name="from2"/> instead of a
    /// division by zero.
    /// </summary>
    public static int Remap(int value, int from1, int to1, int from2, int to2)
    {
        if (to1 == from1) return from2;
        return from2 + (int)((long)(to2 - from2) * (value - from1) / (to1 - from1));
    }

    /// <summary>Maps <paramref name="value"/> from [from1, to1] to [from2, to2], unclamped.</summary>
    public static float Remap(float value, float from1, float to1, float from2, float to2) =>
        (value - from1) * (to2 - from2) / (to1 - from1) + from2;

    /// <summary>The object's component of type <typeparamref name="T"/>, added first when it has none.</summary>
    public static T GetThoroughlyComponent<T>(SceneObject o) where T : Component, new() =>
        o.GetComponent<T>() ?? o.AddComponent<T>();

    /// <summary>The cached component when <paramref name="cache"/> holds one; otherwise the one on <paramref name="component"/>'s object, stored into the cache.</summary>
    public static T? ReturnOrGet<T>(Component component, ref T? cache) where T : class
    {
        if (cache != null) return cache;
        cache = component.GetComponent<T>();
        return cache;
    }

    /// <summary>Replaces the key's value when present, adds the pair otherwise.</summary>
    public static void SetOrAdd<TKey, TValue>(Dictionary<TKey, TValue> dictionary, TKey key, TValue value) where TKey : notnull =>
        dictionary[key] = value;
}
