using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests;

/// <summary>Steps the system service in Update, as the application root does.</summary>
public sealed class ShellDriver : Behaviour
{
    public SystemService? Service { get; set; }

    protected override void Update() => Service?.ManualUpdate(Time.DeltaTime);
}
