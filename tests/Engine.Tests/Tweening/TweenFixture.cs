using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>A headless host for tween tests, with helpers that step game or real time.</summary>
public sealed class TweenFixture : IDisposable
{
    public TweenFixture()
    {
        // Frames here are often long on purpose; game time must not be capped at the usual third of a second.
        Host.Time.MaximumDeltaTime = 10f;
    }

    public EngineHost Host { get; } = TestHost.Create();

    public List<string> Log { get; } = new();

    /// <summary>Runs one frame of <paramref name="seconds"/> of clock time.</summary>
    public void Step(double seconds) => Host.Step(seconds);

    public SceneObject NewObject(string name = "Obj", Vector3 localPosition = default)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public void Dispose() => Host.Dispose();
}
