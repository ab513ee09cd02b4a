/*
 * Checks where AudioSystem gets its output from: a platform backend that also implements
 * IAudioOutput is picked up without being assigned, while the headless backend leaves Output null.
 */
namespace Engine.Tests.Audio;

public class AudioSystemTests
{
    [Fact]
    public void A_backend_that_is_an_audio_output_hears_the_sources_and_the_headless_one_has_none()
    {
        var backend = new SpeakerBackend();
        using (var host = new EngineHost(backend, new EngineHostOptions { Seed = 1, LogConsole = null }))
        {
            var source = new SceneObject("Speaker").AddComponent<AudioSource>();
            source.Clip = AudioClip.Silent("beep", 0.25, 1, 1000);
            source.Play();
            // One step of 0.5 s runs past the 0.25 s clip, so the stop must arrive within that
            // single step.
            host.Step(0.5);

            Assert.Same(backend, host.GetSystem<AudioSystem>()!.Output);
            Assert.Equal(["play 1", "stop 1"], backend.Lines);
        }

        using var headless = TestHost.Create();
        // No source was made on this host, so the system has to be added by the test before its
        // Output can be read.
        Assert.Null(headless.GetOrAddSystem<AudioSystem>().Output);
    }

    /// <summary>
    /// One object plays both roles, which lets the test compare Output with the backend by
    /// reference. Only Play and Stop are noted; the other calls do nothing.
    /// </summary>
    private sealed class SpeakerBackend : IPlatformBackend, IAudioOutput
    {
        private readonly ManualClock _clock = new();

        public List<string> Lines { get; } = new();
        public IClock Clock => _clock;
        public bool CloseRequested => false;

        public void Initialize(EngineHost host) { }
        public void BeginFrame(EngineHost host) { }
        public void Render(EngineHost host) { }
        public void EndFrame(EngineHost host) { }
        public void WaitForNextFrame(EngineHost host) { }
        public void Dispose() { }

        public void Play(int voice, AudioClip clip, double position, float volume, float pitch, bool loop) => Lines.Add($"play {voice}");
        public void Stop(int voice) => Lines.Add($"stop {voice}");
        public void SetPaused(int voice, bool paused) { }
        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
        public void SetLoop(int voice, bool loop) { }
        public void Seek(int voice, double position) { }
    }
}
