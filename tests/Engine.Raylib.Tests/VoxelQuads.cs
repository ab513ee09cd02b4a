using System.Numerics;

namespace Engine.Raylib.Tests;

/// <summary>Meshes made of voxel faces, as the game's chunk meshes are: one quad per open face, front side outward.</summary>
internal static class VoxelQuads
{
    /// <summary>The open faces of <paramref name="cells"/> (cross(b − a, c − a) points out of the voxel).</summary>
    public static (Vector3[] Positions, ushort[] Indices) Faces(IEnumerable<(int X, int Y, int Z)> cells)
    {
        var set = new HashSet<(int, int, int)>(cells);
        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        var positions = new List<Vector3>();
        var indices = new List<ushort>();
        foreach (var (x, y, z) in set)
        {
            for (int a = 0; a < 3; a++)
            {
                foreach (int sign in new[] { 1, -1 })
                {
                    var n = axes[a] * sign;
                    if (set.Contains(((int)(x + n.X), (int)(y + n.Y), (int)(z + n.Z)))) continue;
                    var u = axes[(a + 1) % 3];
                    var v = axes[(a + 2) % 3];
                    if (sign < 0) (u, v) = (v, u);
                    // A +axis face lies on the cell's far side, a −axis face on its own.
                    var corner = new Vector3(x, y, z) + (sign > 0 ? axes[a] : Vector3.Zero);
                    int at = positions.Count;
                    positions.AddRange([corner, corner + u, corner + u + v, corner + v]);
                    indices.AddRange([(ushort)at, (ushort)(at + 1), (ushort)(at + 2), (ushort)at, (ushort)(at + 2), (ushort)(at + 3)]);
                }
            }
        }
        return (positions.ToArray(), indices.ToArray());
    }

    /// <summary>A few voxels in an L and a stray one, plus one slanted triangle.</summary>
    public static (Vector3[] Positions, ushort[] Indices) Blob()
    {
        var (p, i) = Faces([(0, 0, 0), (1, 0, 0), (1, 1, 0), (1, 1, 1), (-2, 3, 0)]);
        var positions = p.ToList();
        var indices = i.ToList();
        int s = positions.Count;
        positions.AddRange([new Vector3(5, 0, 0), new Vector3(5, 1, 1), new Vector3(6, 0, 1)]);
        indices.AddRange([(ushort)s, (ushort)(s + 1), (ushort)(s + 2)]);
        return (positions.ToArray(), indices.ToArray());
    }
}
