/*
 * Plays fixed series of strikes on voxel bodies, writes all that can be observed as text and
 * compares the text's SHA-256 digest with a recorded one. Play builds the scene a fixture names,
 * Strike logs the voxels each hit removes, and Describe adds the chunks' final state. The text
 * must not depend on culture, hash order or the order of quads in a mesh, so numbers are formatted
 * invariantly and cells and quads are sorted. A change to the text format, the scenes or the order
 * of strikes changes the digests too.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Physics;
using static Game.Tests.Voxels.VoxelFixtures;
using static Game.Tests.Voxels.VoxelScenes;

namespace Game.Tests.Voxels;

/// <summary>
/// Strikes that must come out exactly as they always have: the voxels each strike removes, the hit points,
/// and every chunk's quads, trigger boxes (in order) and on/off state afterwards. The digests were recorded from the
/// strike path as it stood when the body still kept its voxels in hash maps, so any change to how a strike stores,
/// finds or rebuilds voxels that alters a single quad or box shows here.
/// </summary>
public class VoxelStrikeRegressionTests
{
    /// <summary>
    /// The first string picks the scene in Play, so a name changed here must be changed there as
    /// well.
    /// </summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "carved block, seed 1", "9A23F54EFE9544B15196AD4661E8AD4A4F9A47FC87A3467FD4E6A773E1AC1855" },
        { "carved block, seed 7", "160758554397C6292B63D792B83D99286958B20A221B35B1A16FF4A147A94E92" },
        { "solid 16 cube, face, centre and sixteen spots", "971BE67B10797464482FE383509F46BE4567848B165259C7FA09BD9E248EAFFE" },
        { "two blocks far apart", "A73F087A4B5A8C4515FC789F219838F1906F1D406019A6118566435DCC7CC428" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Strikes_remove_the_same_voxels_and_leave_the_same_quads_and_boxes(string fixture, string digest)
    {
        Assert.Equal(digest, Digest(Play(fixture)));
    }

    private static string Play(string fixture)
    {
        // Declared outside the switch because the host of each case is disposed when its block
        // ends; by then the text must be complete.
        var text = new StringBuilder();
        switch (fixture)
        {
            case "carved block, seed 1":
            case "carved block, seed 7":
            {
                // The last character decides the seed, which drives both the host and the strike
                // positions.
                int seed = fixture.EndsWith('1') ? 1 : 7;
                using var host = TestHost.Create(seed);
                // The chunk size is set on the template, before the body is instantiated and wakes
                // with it.
                var body = SpawnBody(Block(12, 10, 9), (_, g) => g.chunkSize = 4);
                // A seeded generator repeats its sequence, so the order of the draws (x, y, z,
                // strike after strike) is part of the recorded result.
                var random = new System.Random(seed);
                for (int hit = 0; hit < 10; hit++)
                    Strike(body, new Vector3(random.Next(12), random.Next(10), random.Next(9)), 1.2f, 2.5f, text);
                Describe(body, text);
                break;
            }
            case "solid 16 cube, face, centre and sixteen spots":
            {
                using var host = TestHost.Create(3);
                var body = SpawnBody(Block(16, 16, 16), (_, g) => g.chunkSize = 6);
                Strike(body, new Vector3(8f, 8f, 16f), 4f, 4.6f, text);
                Strike(body, new Vector3(8f), 4f, 4.6f, text);
                for (int n = 0; n < 16; n++)
                {
                    // Bits 0 and 1 of n pick u and v from 4 and 12, and the bits above pick the
                    // face. For n = 6: u = 4, v = 12, face 1, so the spot is (4, 12, 0).
                    float u = 4f + 8f * (n & 1), v = 4f + 8f * ((n >> 1) & 1);
                    var spot = (n >> 2) switch
                    {
                        0 => new Vector3(u, v, 16f),
                        1 => new Vector3(u, v, 0f),
                        2 => new Vector3(16f, u, v),
                        _ => new Vector3(0f, u, v),
                    };
                    Strike(body, spot, 4f, 4.6f, text);
                }
                Describe(body, text);
                break;
            }
            default:
            {
                using var host = TestHost.Create(5);
                var voxels = Block(8, 6, 5);
                // The second block ends at x = 244, still inside the 256-wide model that SpawnBody
                // writes.
                voxels.AddRange(Block(4, 3, 3, ox: 240, oy: 230, oz: 220));
                var body = SpawnBody(voxels, (_, g) => g.chunkSize = 3);
                Strike(body, new Vector3(4f, 3f, 2.5f), 1.5f, 3f, text);
                Strike(body, new Vector3(241f, 231f, 221f), 1f, 2f, text);
                Strike(body, new Vector3(0f, 0f, 0f), 2f, 2.5f, text);
                Describe(body, text);
                break;
            }
        }
        return text.ToString();
    }

    private static void Strike(VoxelGenerator body, Vector3 grid, float inner, float outer, StringBuilder text)
    {
        // Copied before the strike, because the removed cells can only be found by comparing with
        // what was there.
        var before = body.Body.AllVoxels.Keys.ToHashSet();
        int count = body.DestroyVoxelsAt(body.Transform.TransformPoint(grid), inner, outer, Vector3.Zero);
        var gone = before.Where(c => !body.Body.HasVoxel(c)).Order(Comparer<VoxelCoord>.Create(Compare));
        // The returned count is logged beside the cells that are really gone, so a mismatch
        // between the two alters the digest.
        text.Append(Invariant($"strike {grid}: {count} of {before.Count}, hp {body.CurrentHP}:"));
        foreach (var cell in gone) text.Append(Invariant($" {cell.X},{cell.Y},{cell.Z}"));
        text.AppendLine();
    }

    private static void Describe(VoxelGenerator body, StringBuilder text)
    {
        foreach (var chunk in body.ChunkVoxelObjects)
        {
            text.AppendLine(Invariant($"{chunk.Name} active {chunk.ActiveSelf}"));
            var mesh = chunk.GetComponent<MeshFilter>()!.SharedMesh!;
            foreach (var quad in Quads(mesh)) text.AppendLine(quad);
            // Boxes stay in component order, as their order is part of the result. Disabled
            // colliders are left out.
            foreach (var box in chunk.GetComponents<BoxCollider>().Where(c => c.Enabled))
                text.AppendLine(Invariant($"box {box.Center} {box.Size} {box.IsTrigger}"));
        }
    }

    /// <summary>The mesh's quads, order-free (a patched mesh orders them its own way), each as its four corners.</summary>
    private static IEnumerable<string> Quads(Mesh mesh)
    {
        var quads = new List<string>();
        // Every four consecutive vertices make one quad; its corners keep their order, so a quad
        // that starts at another corner counts as changed.
        for (int q = 0; q < mesh.VertexCount / 4; q++)
        {
            var corners = Enumerable.Range(q * 4, 4).Select(i =>
                Invariant($"{mesh.Positions[i]}{mesh.Colors[i].R}/{mesh.Colors[i].G}/{mesh.Colors[i].B}/{mesh.Colors[i].A}{mesh.Normals[i]}{mesh.Tangents[i]}{mesh.Uvs[i]}"));
            quads.Add(string.Join("|", corners));
        }
        // Two triangles a quad, so six indices for four vertices.
        Assert.Equal(mesh.VertexCount / 4 * 6, mesh.IndexCount);
        // Ordinal order does not vary with the culture.
        quads.Sort(StringComparer.Ordinal);
        return quads;
    }

    private static int Compare(VoxelCoord a, VoxelCoord b) =>
        a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z.CompareTo(b.Z);

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given. A plain
    /// interpolated string would use the current culture, and a decimal comma would change the
    /// digest.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
