using Engine;

namespace Tarvo.Tests.Sound;

/// <summary>
/// A headless host with an assets folder of generated WAV clips and a started <see cref="SoundManager"/> that a
/// behaviour updates every frame with the unscaled step, as the system service does.
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    public SoundFixture(Action<SoundManager>? configure = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "moltgrip-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Sounds"));
        Host = new EngineHost(new HeadlessBackend(), new EngineHostOptions { Seed = 1, LogConsole = null, AssetsRoot = Root });
        Host.Log.MessageReceived += m => Log.Add(m.Text);
        var obj = new SceneObject("SoundManager");
        Manager = obj.AddComponent<SoundManager>();
        Manager.AssetRootPath = "Sounds";
        configure?.Invoke(Manager);
        obj.AddComponent<Driver>().Manager = Manager;
        Manager.ManualStart();
    }

    public string Root { get; }
    public EngineHost Host { get; }
    public SoundManager Manager { get; }
    public List<string> Log { get; } = new();

    /// <summary>Writes a silent clip "Sounds/<paramref name="name"/>.wav" of <paramref name="seconds"/>, at 1 kHz so lengths are exact.</summary>
    public void Clip(string name, double seconds) =>
        WavWriter.WriteFile(Path.Combine(Root, "Sounds", name + ".wav"), AudioClip.Silent(name, seconds, 1, 1000));

    /// <summary>Writes clips and runs one frame so that their loads finish and the cache takes them.</summary>
    public void Loaded(params (string Name, double Seconds)[] clips)
    {
        foreach (var (n, s) in clips) Clip(n, s);
        Manager.Preload(clips.Select(c => c.Name));
        Frame(0.0625);
    }

    public void Frame(double seconds) => Host.Step(seconds);

    public void Frames(int count, double seconds)
    {
        for (int i = 0; i < count; i++) Host.Step(seconds);
    }

    public SoundManager.Channel Se(int index) => Manager.SeChannels[index];

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    private sealed class Driver : Behaviour
    {
        public SoundManager? Manager;

        protected override void Update() => Manager?.ManualUpdate(Engine.Time.UnscaledDeltaTime);
    }
}
