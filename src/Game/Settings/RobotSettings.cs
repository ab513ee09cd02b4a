using Engine;

/// <summary>
/// Feature switches of the robots and their attack parts for one A/B group. Authored inside a
/// <see cref="GameSettings"/> asset; read-only at run time through <c>Main.GameManager.Settings.RobotSettings</c>.
/// </summary>
public sealed class RobotSettings
{
    [Serialized] private bool aimMotion = false;
    [Serialized] private bool graduallyWeakness = false;
    [Serialized] private bool slideMove = false;
    [Serialized] private float attackCooldown = 0.3f;
    [Serialized] private bool hitEffect = false;
    [Serialized] private bool skipBrokenAttackParts = false;

    /// <summary>Aiming plays the part's aiming motion (and enemies aim when they charge); otherwise only the reticle shows.</summary>
    public bool AimMotion => aimMotion;

    /// <summary>Enemies weaken as their body loses voxels.</summary>
    public bool GraduallyWeakness => graduallyWeakness;

    /// <summary>Robots with foot slide enabled slide their foot anchor when dragged past their thresholds.</summary>
    public bool SlideMove => slideMove;

    /// <summary>Least seconds of real time between two attacks of one robot; 0 or less disables the cooldown.</summary>
    public float AttackCoolDown => attackCooldown;

    /// <summary>Stronger hit feedback: longer hit stops and focus zooms on detached parts, more debris, launch impulses.</summary>
    public bool HitEffect => hitEffect;

    /// <summary>The attack order passes over parts whose hit detector is broken.</summary>
    public bool SkipBrokenAttackParts => skipBrokenAttackParts;
}
