using System.Collections;
using Engine;
using Random = Engine.Random;

public partial class AttackPartsBase
{
    private const int JointSpringPlays = 3;
    private const float JointSpringVolume = 0.7f;
    private const float JointSpringPitchMin = 0.6f;
    private const float JointSpringPitchMax = 0.8f;

    // Reusable: a wait takes its deadline when it is yielded.
    private static readonly WaitSeconds JointSpringGap = Wait.RealSeconds(0.02f);

    /// <summary>
    /// Starts the joint-spring sound: three plays 0.02 s of real time apart, each at volume 0.7 and a pitch drawn from
    /// [0.6, 0.8]. Each call starts its own burst; bursts may overlap. Used as a sequence callback by the arm kinds.
    /// </summary>
    protected void PlayJointSpringSE()
    {
        if (!SceneObject.ActiveInHierarchy || IsDestroyed) return;
        StartTask(CoPlayJointSpringSE());
    }

    private IEnumerator CoPlayJointSpringSE()
    {
        for (int i = 0; i < JointSpringPlays; i++)
        {
            // Drawn whether or not a sound manager listens, so the shared random stream does not depend on it.
            float pitch = Random.Range(JointSpringPitchMin, JointSpringPitchMax);
            SoundManager.Instance?.PlayOneShot(jointSpringSE, JointSpringVolume, pitch);
            yield return JointSpringGap;
        }
    }
}
