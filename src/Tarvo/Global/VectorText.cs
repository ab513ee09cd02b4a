using System.Globalization;
using System.Numerics;

/// <summary>
/// Text forms of vectors for logs and debug displays: "(x, y)", "(x, y, z)" and "(x, y, z, w)", each component with
/// the given .NET number format ("F2", "0.###", …) in the invariant culture, so the text reads the same everywhere.
/// </summary>
public static class VectorText
{
    public static string Format(Vector2 v, string format) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1})", C(v.X, format), C(v.Y, format));

    public static string Format(Vector3 v, string format) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", C(v.X, format), C(v.Y, format), C(v.Z, format));

    public static string Format(Vector4 v, string format) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})", C(v.X, format), C(v.Y, format), C(v.Z, format), C(v.W, format));

    private static string C(float x, string format) => x.ToString(format, CultureInfo.InvariantCulture);
}
