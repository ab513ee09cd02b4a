/// <summary>
/// What an attack part asks of the robot it belongs to. The part finds it on its own object or the nearest ancestor
/// that has one; the robot answers from the game's robot settings, read at each request.
/// </summary>
/// <remarks>Main thread only. A part with no owner above it behaves as if <see cref="AimMotion"/> were off.</remarks>
public interface IAttackPartOwner
{
    /// <summary>
    /// When true, aiming moves the part into its aiming state and plays its wind-up with the glow; when false,
    /// aiming only shows the reticle and the release strikes from the retracted pose.
    /// </summary>
    bool AimMotion { get; }
}
