using System.Numerics;

/// <summary>
/// A PID controller of a 3-vector, component by component: the output drives a current value towards a desired one.
/// It keeps the integral of the error and the previous error between calls, so one instance serves one controlled
/// quantity for its whole life.
/// </summary>
/// <remarks>Not thread-safe; the body follower calls it from the physics step on the main thread.</remarks>
public sealed class PidVector3Controller
{
    public Gains Gains;
    public Vector3 intError;
    public Vector3 prevError;

    /// <summary>Set by <see cref="Reset"/>: the next call has no previous error to differentiate against.</summary>
    private bool _restarted;

    public PidVector3Controller(Gains gains) => Gains = gains;

    /// <summary>
    /// error = <paramref name="desiredPos"/> − <paramref name="currentPos"/>; integrates it over
    /// <paramref name="deltaTime"/> seconds, differentiates it against the previous call and returns
    /// P·error + I·∫error + D·d(error)/dt. <paramref name="deltaTime"/> must be positive.
    /// </summary>
    public Vector3 ComputeRequiredForce(Vector3 currentPos, Vector3 desiredPos, float deltaTime)
    {
        if (!(deltaTime > 0f))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A PID step needs a positive time step.");
        var error = desiredPos - currentPos;
        if (_restarted)
        {
            prevError = error;
            _restarted = false;
        }
        intError += error * deltaTime;
        var derivative = (error - prevError) / deltaTime;
        prevError = error;
        return Gains.P * error + Gains.I * intError + Gains.D * derivative;
    }

    /// <summary>
    /// Forgets the integral and the previous error, for a controller that takes over again after a pause: the next
    /// call integrates from zero and has no derivative term (an error from before the pause would read as a jump).
    /// </summary>
    public void Reset()
    {
        intError = Vector3.Zero;
        prevError = Vector3.Zero;
        _restarted = true;
    }
}
