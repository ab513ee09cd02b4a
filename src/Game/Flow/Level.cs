using System.Numerics;
using Engine;

namespace NewGame;

/// <summary>
/// The root of one level template: the player's robot and, below it, the enemies. After the game loop's
/// <see cref="Initialize"/> it decides its own outcome each frame, switches the enemies on at the player's first drag
/// or release, and passes pointer input (optionally rescaled to a reference screen width) to the player's robot.
/// </summary>
/// <remarks>
/// Main thread only. Lives from its instantiation until the game loop destroys it at the next pass; parts broken off
/// the robots are re-parented under it and go with it. Settings are read through <see cref="Main.GameManager"/>; with
/// no game manager yet, raw pixels and the default disarmed rule apply.
/// </remarks>
public sealed class Level : Behaviour
{
    /// <summary>The level's outcome so far.</summary>
    public enum State
    {
        Playing = 0,
        Completed = 1,
        Failed = 2,
        DisarmedFailed = 3,
    }

    /// <summary>Suffix of the warning for a level without enemies ("no enemy robot was found").</summary>
    public const string NoEnemyWarning = ": 敵ロボットが1体も見つかりませんでした";

    /// <summary>Logged after the level's name when its document names no player robot: nothing the player does reaches the level.</summary>
    public const string NoPlayerWarning = ": the level names no player robot (_player); it can be left only by a retry or a skip.";

    [Serialized] private Robot? _player = null;
    [Serialized] private bool isFarStage = false;

    /// <summary>Centre of the arena's floor inside its walls, in the level's local x and z (world units).</summary>
    [Serialized] private Vector2 _arenaCenter = Vector2.Zero;

    /// <summary>Width (x) and depth (z) of the floor inside the walls; zero for a level without walls (no bounds).</summary>
    [Serialized] private Vector2 _arenaSize = Vector2.Zero;

    private readonly List<Robot?> _enemies = new();
    private bool _enemyAIActivated;

    /// <summary>The level's state; written only by the level.</summary>
    public State CurrentState { get; private set; }

    /// <summary>The stage is framed with the far camera settings.</summary>
    public bool IsFarStage => isFarStage;

    /// <summary>The enemies collected by <see cref="Initialize"/>; an enemy destroyed later stays as a missing entry.</summary>
    public IReadOnlyList<Robot?> Enemies => _enemies;

    /// <summary>The player's robot, set in the template.</summary>
    public Robot? Player => _player;

    /// <summary>The level has walls around its floor, so its robots keep their movement targets inside.</summary>
    public bool HasArena => _arenaSize.X > 0f && _arenaSize.Y > 0f;

    /// <summary>
    /// <paramref name="worldPoint"/> moved along the floor (x and z) until it is at least <paramref name="margin"/>
    /// world units inside the walls; unchanged without an arena. A margin wider than half the arena gives its middle.
    /// </summary>
    public Vector3 ClampToArena(Vector3 worldPoint, float margin)
    {
        if (!HasArena) return worldPoint;
        var local = Transform.InverseTransformPoint(worldPoint);
        var half = new Vector2(MathF.Max(_arenaSize.X * 0.5f - margin, 0f), MathF.Max(_arenaSize.Y * 0.5f - margin, 0f));
        local.X = Math.Clamp(local.X, _arenaCenter.X - half.X, _arenaCenter.X + half.X);
        local.Z = Math.Clamp(local.Z, _arenaCenter.Y - half.Y, _arenaCenter.Y + half.Y);
        return Transform.TransformPoint(local);
    }

    /// <summary>Puts the level in <see cref="State.Playing"/> and collects every active robot below it except the player.</summary>
    public void Initialize()
    {
        CurrentState = State.Playing;
        _enemies.Clear();
        foreach (var robot in GetComponentsInChildren<Robot>())
        {
            if (robot != _player) _enemies.Add(robot);
        }
        if (_enemies.Count == 0) Log.Warning(Name + NoEnemyWarning);
        if (!_player.Exists()) Log.Warning(Name + NoPlayerWarning);
    }

    public void OnPointerDown(Vector3 screenPos) => _player?.OnPointerDown(ScaleInput(screenPos));

    public void OnPointerUp(Vector3 screenPos)
    {
        ActivateEnemyAIOnFirstInput();
        _player?.OnPointerUp(ScaleInput(screenPos));
    }

    public void OnDrag(Vector3 screenPos)
    {
        ActivateEnemyAIOnFirstInput();
        _player?.OnDrag(ScaleInput(screenPos));
    }

    /// <summary>
    /// The position as the robots take it: unchanged unless the input settings ask for
    /// <see cref="InputSettings.DragScalingMode.ScreenWidthNormalized"/>, then scaled by the reference width over the
    /// screen width in pixels.
    /// </summary>
    public static Vector3 ScaleInput(Vector3 screenPos)
    {
        var input = Main.GameManager?.Settings?.InputSettings;
        if (input == null || input.DragScaling != InputSettings.DragScalingMode.ScreenWidthNormalized) return screenPos;
        return screenPos * (input.ReferenceScreenWidth / Screen.Width);
    }

    protected override void Update()
    {
        if (CurrentState != State.Playing) return;
        if (AreAllEnemiesDead()) CurrentState = State.Completed;
        else if (_player != null && _player.IsDead) CurrentState = State.Failed;
        else if (IsDisarmedFailEnabled() && _player != null && _player.IsLostAllAttackParts) CurrentState = State.DisarmedFailed;
    }

    private void ActivateEnemyAIOnFirstInput()
    {
        if (_enemyAIActivated) return;
        _enemyAIActivated = true;
        foreach (var enemy in _enemies)
        {
            if (!enemy.Exists()) continue;
            var ai = enemy!.GetComponent<EnemyAI>();
            if (ai.Exists() && !ai!.EnableAI) ai.EnableAI = true;
        }
    }

    private bool AreAllEnemiesDead()
    {
        if (_enemies.Count == 0) return false;
        foreach (var enemy in _enemies)
        {
            if (enemy.Exists() && !enemy!.IsDead) return false;
        }
        return true;
    }

    private static bool IsDisarmedFailEnabled() => Main.GameManager?.Settings?.LevelSettings.EnableDisarmedFail ?? true;
}
