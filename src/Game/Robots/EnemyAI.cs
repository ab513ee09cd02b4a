using Engine;

/// <summary>
/// The controller of an enemy robot as the game flow sees it: a switch that starts the enemy's behaviour. The level
/// turns it on at the player's first drag or release. Placeholder until the full controller (wander, feint, charge,
/// strike) replaces it.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class EnemyAI : Behaviour
{
    [Serialized] private bool _enableAI;

    /// <summary>How many times the switch went from off to on.</summary>
    public int ActivationCount { get; private set; }

    /// <summary>Setting it true starts the enemy's behaviour.</summary>
    public bool EnableAI
    {
        get => _enableAI;
        set
        {
            if (value && !_enableAI) ActivationCount++;
            _enableAI = value;
        }
    }
}
