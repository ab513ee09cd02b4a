using Engine;
using Engine.Physics;

/// <summary>
/// The game's physics layer names, defined in one place. Documents name layers, so <see cref="EnsureDefined"/> must
/// run before any level, robot template or scene that uses them is loaded; the application root calls it at start-up
/// and tests call it before loading documents. Defining the table again is harmless.
/// </summary>
/// <remarks>
/// <see cref="Ground"/> is the floor, <see cref="Robot"/> every collider of a robot (solid bodies and feet, trigger
/// voxel chunks; voxel bodies with <c>ignoreWallAndVoxel</c> put their chunks here too), <see cref="Wall"/> the arena's
/// walls that stop a foot slide, <see cref="Part"/> the solid shells of detachable pieces (see
/// <see cref="ConfigureCollisions"/>). Layers are a process-wide project setting.
/// </remarks>
public static class GameLayers
{
    public const int Ground = 8;
    public const int Robot = 9;
    public const int Wall = 10;
    public const int Part = 11;

    public const string GroundName = "Ground";
    public const string RobotName = "Robot";
    public const string WallName = "Wall";
    public const string PartName = "Part";

    /// <summary>Names the game's layers in the project's layer table.</summary>
    public static void EnsureDefined()
    {
        if (Layers.LayerToName(Ground) != GroundName) Layers.Define(Ground, GroundName);
        if (Layers.LayerToName(Robot) != RobotName) Layers.Define(Robot, RobotName);
        if (Layers.LayerToName(Wall) != WallName) Layers.Define(Wall, WallName);
        if (Layers.LayerToName(Part) != PartName) Layers.Define(Part, PartName);
    }

    /// <summary>
    /// Makes <see cref="Part"/> collide with <see cref="Ground"/> and <see cref="Wall"/> only, in the current host's
    /// physics world: the solid shells of arms and other pieces that can break off push nothing while attached, and
    /// once off they land on the floor and stay inside the arena's walls. Robots call it at creation; it changes the
    /// matrix only where it differs.
    /// </summary>
    public static void ConfigureCollisions()
    {
        for (int layer = 0; layer < 32; layer++)
        {
            bool ignore = layer != Ground && layer != Wall;
            if (Physics.GetIgnoreLayerCollision(Part, layer) != ignore) Physics.IgnoreLayerCollision(Part, layer, ignore);
        }
    }
}
