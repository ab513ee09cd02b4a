using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Audio;
using Engine.UI;
using Moltgrip.Desktop;
using Tarvo;

namespace Moltgrip.Smoke;

/// <summary>
/// The window paths the main smoke run does not take: the demo scene drawn through a <see cref="ScreenScaler"/>
/// (the main camera into a reduced render texture shown by a full-screen raw image) and sound through the audio
/// device (a generated WAV played as a clip and a one-shot). Checks that the sound ends when the engine clock says
/// its length has passed, that no voice or clip sound is left once it ended and was released, that steady frames
/// allocate nothing on the managed heap, that the renderer's shortcuts (faces turned away left out, merged shadow
/// casters) draw the pixels that drawing every triangle draws, that a minimised window keeps running its frames paused,
/// held and undrawn, that restarting the audio (as after a full-screen ad) adds no warning, also
/// without a sound device, that nothing was logged as an error, and saves a screenshot for screenshot-check. Exit 0 when every check passes, 1 otherwise.
/// usage: window-check PNG
/// </summary>
public static class Program
{
    private const double ClipSeconds = 0.5;
    private const int SteadyFrames = 60;
    private const int WarmFrames = 240;

    public static int Main(string[] args)
    {
        if (args.Length != 1 || !args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine("usage: window-check PNG");
            return 2;
        }
        string assets = Path.Combine(Path.GetTempPath(), "moltgrip-window-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(assets);
        WavWriter.WriteFile(Path.Combine(assets, "tone.wav"), Tone(ClipSeconds, 44100));

        var checks = new List<(string Name, bool Ok, string Detail)>();
        var window = new RaylibBackend();
        var output = new RaylibAudioOutput();
        window.AudioOutput = output;
        int errors = 0;
        using (var host = new EngineHost(window, new EngineHostOptions { Seed = 1, AssetsRoot = assets, DataDirectory = null }))
        {
            int warnings = 0;
            host.Log.MessageReceived += m =>
            {
                if (m.Type is LogType.Error or LogType.Exception) errors++;
                if (m.Type == LogType.Warning) warnings++;
            };
            var ui = new UiOverlay(host.Log) { IdleFramesBeforeUnload = 10 };
            window.AddOverlay(ui);
            DemoScene.Build(host.Scene);
            var icon = AddIcon();
            var scaler = AddScaler(Camera.Main!);
            host.Step();
            scaler.ManualStart();
            var screen = host.Screen;
            var expected = ScreenScaler.ScaledSize(screen.Width, screen.Height, screen.Dpi, scaler.RequestDpi, scaler.MinVMin);
            bool reduced = (scaler.ScaledWidth, scaler.ScaledHeight) == expected && scaler.ScaledWidth < screen.Width && scaler.ScaledHeight < screen.Height;
            checks.Add(("scaled texture", reduced, $"{scaler.ScaledWidth}x{scaler.ScaledHeight} for {screen.Width}x{screen.Height} at {screen.Dpi:0.#} dpi"));

            var clip = host.Resources.Load<AudioClip>("tone")!;
            var source = new SceneObject("Speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
            source.PlayOneShot(clip, 0.5f);
            double started = host.Time.UnscaledTimeAsDouble;
            double? endedAfter = null;
            double lastStep = 0;
            int uploadedWhileShown = 0;
            (int Before, int After) restartVoices = (-1, -1);
            int restartWarnings = -1;
            for (int frame = 0; frame < 60; frame++)
            {
                if (frame == 3)
                {
                    // As after a full-screen ad: the device is still open, so the sounds go on. Early, while the half-second
                    // clip still plays on a slow machine too.
                    restartVoices.Before = output.VoiceCount;
                    int warningsBefore = warnings;
                    window.RestartAudioOutput(host);
                    restartWarnings = warnings - warningsBefore;
                    restartVoices.After = output.VoiceCount;
                }
                if (frame == 20)
                {
                    uploadedWhileShown = ui.UploadedTextureCount;
                    icon.Enabled = false;
                }
                if (frame == 59) window.RequestScreenshot(args[0]);
                host.Step();
                if (endedAfter == null && !source.IsPlaying)
                {
                    endedAfter = host.Time.UnscaledTimeAsDouble - started;
                    lastStep = host.Time.UnscaledDeltaTime;
                }
            }
            // The sound ends in the first frame whose clock reaches its length: not before, and not a frame late.
            bool onTime = endedAfter is { } e && e >= ClipSeconds - 1e-4 && e - lastStep < ClipSeconds + 1e-4;
            checks.Add(("sound ends with its length", onTime, endedAfter is { } t ? $"ended {t:0.000} s after play (clip {ClipSeconds} s, last step {lastStep * 1000:0.0} ms), device {(window.AudioDeviceReady ? "on" : "off")}" : "still playing after 60 frames"));
            checks.Add(("sound goes on after an audio restart", restartVoices.Before == restartVoices.After && window.AudioDeviceReady == (restartVoices.After == 2),
                $"{restartVoices.Before} voice(s) before, {restartVoices.After} after, device {(window.AudioDeviceReady ? "on" : "off")}"));
            // Without a sound card the restart fails as the first opening did, which has said so in its own warning.
            checks.Add(("an audio restart adds no warning", restartWarnings == 0, $"{restartWarnings} warning(s), device {(window.AudioDeviceReady ? "on" : "off")}"));
            checks.Add(("idle UI texture freed", uploadedWhileShown == 1 && ui.UploadedTextureCount == 0, $"{uploadedWhileShown} texture(s) while the icon showed, {ui.UploadedTextureCount} 40 frames after it was hidden"));
            checks.Add(("voices freed", output.VoiceCount == 0, $"{output.VoiceCount} voice(s) left"));

            // Steady frames (nothing changes but the spinning cube's pose): scene, shadows, scaled image, UI panel,
            // texts and the raw image allocate nothing. The runtime's tiered compiler allocates now and then while
            // it recompiles hot methods in the first seconds, so the frames are counted once that has settled.
            for (int frame = 0; frame < WarmFrames; frame++) host.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < SteadyFrames; frame++) host.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            checks.Add(("steady frames allocate nothing", allocated == 0, $"{allocated} B in {SteadyFrames} frames"));
            checks.AddRange(CheckDrawShortcuts(host, window, args[0]));
            checks.Add(CheckMinimised(host, window));
            host.Resources.Release(clip);
            checks.Add(("clip sound freed on release", output.LoadedClipCount == 0, $"{output.LoadedClipCount} clip sound(s) left"));
        }
        checks.Add(("no errors logged", errors == 0, $"{errors} error(s)"));
        try { Directory.Delete(assets, true); } catch (IOException) { }

        foreach (var (name, ok, detail) in checks) Console.WriteLine($"window-check: {(ok ? "ok  " : "FAIL")} {name}: {detail}");
        return checks.TrueForAll(c => c.Ok) ? 0 : 1;
    }

    /// <summary>
    /// The renderer's shortcuts against drawing every triangle, on a voxel lump built as the game builds chunks: with
    /// time held still, the same frame is drawn with face groups left out (the default), with every triangle sent,
    /// and with the shadow map drawn from the chunks' own meshes instead of their merged copies. Leaving groups out
    /// must change no pixel; the merged copies may differ at a few texels where their rectangles meet.
    /// </summary>
    private static IEnumerable<(string, bool, string)> CheckDrawShortcuts(EngineHost host, RaylibBackend window, string shotPath)
    {
        var cells = new Dictionary<VoxelCoord, Engine.Voxels.VoxVoxel>();
        for (int x = 0; x < 7; x++)
        for (int y = 0; y < 5; y++)
        for (int z = 0; z < 4; z++)
        {
            if ((x - 3) * (x - 3) + (y - 2) * (y - 2) < 3 && z == 0) continue; // a dent in the front
            if (x > 4 && y > 2) continue; // a step down on one side
            var color = new Engine.Voxels.VoxColor((byte)(120 + 18 * x), (byte)(60 + 30 * y), (byte)(90 + 25 * z), 255);
            cells[new VoxelCoord(x, y, z)] = new Engine.Voxels.VoxVoxel(x, y, z, 1, color);
        }
        var lump = new SceneObject("Voxel Lump");
        lump.Transform.Position = new Vector3(-0.6f, 0.05f, -2.6f);
        lump.Transform.Rotation = MathX.Euler(0f, 25f, 0f);
        lump.Transform.LocalScale = new Vector3(0.3f);
        lump.AddComponent<MeshFilter>().SharedMesh = new ChunkMeshBuilder().Build(cells, cells);
        lump.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Lump" };

        var renderer = window.Renderer!;
        float timeScale = Engine.Time.TimeScale;
        Engine.Time.TimeScale = 0f;
        string dir = Path.GetDirectoryName(Path.GetFullPath(shotPath))!;
        string Shot(string name, bool groups, bool casters)
        {
            renderer.CullFaceGroups = groups;
            renderer.UseMergedCasters = casters;
            host.StepFrames(4);
            string path = Path.Combine(dir, "draw-" + name + ".png");
            window.RequestScreenshot(path);
            host.Step();
            return path;
        }
        string culled = Shot("culled", true, true);
        string all = Shot("all", false, true);
        string own = Shot("own-casters", true, false);
        renderer.CullFaceGroups = renderer.UseMergedCasters = true;
        Engine.Time.TimeScale = timeScale;
        host.Scene.Destroy(lump);

        var (same, total) = Differing(culled, all);
        yield return ("faces turned away left out, same pixels", same == 0 && total > 0, $"{same} of {total} pixels differ");
        var (shadow, _) = Differing(culled, own);
        yield return ("merged shadow casters, same shadows", shadow <= total / 1000, $"{shadow} of {total} pixels differ");
    }

    /// <summary>
    /// A minimised window keeps running its frames, paused, with the game held (so the game saves, stands still and
    /// still answers a quit) and nothing drawn, and shown again it draws and goes on without a jump in time. A watchdog shows the window again
    /// after a few seconds, so a loop that blocks while minimised fails the check instead of hanging it.
    /// </summary>
    private static (string, bool, string) CheckMinimised(EngineHost host, RaylibBackend window)
    {
        const string name = "minimised window keeps running, held";
        using var x = X11Window.Find("Moltgrip");
        if (x == null) return (name, false, "the window was not found on the display");
        using var shown = new ManualResetEventSlim();
        var watchdog = new Thread(() =>
        {
            if (shown.Wait(TimeSpan.FromSeconds(6))) return;
            using var again = X11Window.Find("Moltgrip");
            again?.SetMinimised(false);
        }) { IsBackground = true };
        watchdog.Start();

        x.SetMinimised(true);
        int pausedFrames = 0;
        double unscaledAtPause = -1;
        bool timeStood = true;
        bool drewMinimised = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1.5))
        {
            host.Step();
            if (!host.Application.IsPaused) continue;
            pausedFrames++;
            if (pausedFrames == 2) unscaledAtPause = host.Time.UnscaledTimeAsDouble;
            if (pausedFrames > 2) timeStood &= host.Time.Held && host.Time.UnscaledTimeAsDouble == unscaledAtPause;
            drewMinimised |= window.LastFrameDrawn;
        }
        double blocked = clock.Elapsed.TotalSeconds;
        x.SetMinimised(false);
        for (int i = 0; i < 30 && host.Application.IsPaused; i++) host.Step();
        host.Step();
        shown.Set();
        watchdog.Join();
        bool resumed = !host.Application.IsPaused && !host.Time.Held && host.Time.UnscaledDeltaTime < 0.5f && window.LastFrameDrawn;
        return (name, pausedFrames >= 3 && timeStood && !drewMinimised && resumed,
            $"{pausedFrames} frame(s) ran minimised in {blocked:0.0} s, time {(timeStood ? "stood still" : "moved")}, {(drewMinimised ? "drawn" : "not drawn")}, after showing again paused={host.Application.IsPaused}, drawn={window.LastFrameDrawn}, step {host.Time.UnscaledDeltaTime * 1000:0} ms");
    }

    /// <summary>Pixels that differ between two PNG screenshots of one size, and the pixel count (0 when unreadable).</summary>
    private static unsafe (int Differing, int Total) Differing(string a, string b)
    {
        var ia = Raylib_cs.Raylib.LoadImage(a);
        var ib = Raylib_cs.Raylib.LoadImage(b);
        try
        {
            if (ia.Data == null || ib.Data == null || ia.Width != ib.Width || ia.Height != ib.Height || ia.Format != ib.Format) return (-1, 0);
            int total = ia.Width * ia.Height, bytes = Raylib_cs.Raylib.GetPixelDataSize(ia.Width, ia.Height, ia.Format) / total, differing = 0;
            byte* pa = (byte*)ia.Data, pb = (byte*)ib.Data;
            for (int i = 0; i < total; i++)
            {
                if (!new ReadOnlySpan<byte>(pa + i * bytes, bytes).SequenceEqual(new ReadOnlySpan<byte>(pb + i * bytes, bytes))) differing++;
            }
            return (differing, total);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(ia);
            Raylib_cs.Raylib.UnloadImage(ib);
        }
    }

    /// <summary>A small icon from a texture made in code, at the bottom left.</summary>
    private static Image AddIcon()
    {
        var texture = new Engine.UI.Texture(16, 16);
        Array.Fill(texture.Pixels, (byte)255);
        texture.MarkChanged();
        var canvas = new SceneObject("Icon Canvas").AddComponent<Canvas>();
        var icon = new SceneObject("Icon").AddComponent<Image>();
        icon.Transform.SetParent(canvas.Transform, false);
        icon.Sprite = new Sprite(texture);
        icon.RectTransform.AnchorMin = icon.RectTransform.AnchorMax = Vector2.Zero;
        icon.RectTransform.AnchoredPosition = new Vector2(40, 40);
        icon.RectTransform.SizeDelta = new Vector2(32, 32);
        return icon;
    }

    /// <summary>A full-screen raw image on a canvas behind the others, shown the main camera's scaled image.</summary>
    private static ScreenScaler AddScaler(Camera main)
    {
        var canvas = new SceneObject("Blit Canvas").AddComponent<Canvas>();
        canvas.SortingOrder = -100;
        var image = new SceneObject("Blit").AddComponent<RawImage>();
        image.Transform.SetParent(canvas.Transform, false);
        image.RectTransform.AnchorMin = Vector2.Zero;
        image.RectTransform.AnchorMax = Vector2.One;
        image.RectTransform.SizeDelta = Vector2.Zero;
        image.RaycastTarget = false;
        var scaler = new SceneObject("Screen Scaler").AddComponent<ScreenScaler>();
        scaler.MainCamera = main;
        scaler.BlitDestination = image;
        scaler.RequestDpi = 48; // about half what a desktop screen reports: a texture of about a quarter of the pixels
        return scaler;
    }

    private static AudioClip Tone(double seconds, int rate)
    {
        int frames = (int)(seconds * rate);
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float v = 0.25f * MathF.Sin(2f * MathF.PI * 440f * i / rate);
            samples[2 * i] = v;
            samples[2 * i + 1] = v;
        }
        return new AudioClip("tone", samples, 2, rate);
    }
}
