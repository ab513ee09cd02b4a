using System.Globalization;
using Engine;
using Engine.Raylib;
using Engine.Replay;
using Color = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Moltgrip.Desktop.Replay;

/// <summary>
/// The bar along the bottom of a playback window: the frame and the recorded time (of all), the speed, whether it
/// is paused or at the end, where it parted from the recording if it did, and the keys. Drawn over the game's UI.
/// </summary>
/// <remarks>Main thread only, from the window's overlay pass.</remarks>
public sealed class PlaybackBar : IRaylibOverlay
{
    /// <summary>Height of the bar in pixels of the window.</summary>
    public const int Height = 58;

    private readonly ReplayPlayer _player;
    private readonly PlaybackControls _controls;

    public PlaybackBar(ReplayPlayer player, PlaybackControls controls)
    {
        _player = player;
        _controls = controls;
    }

    /// <summary>The first difference from the recording, once there is one.</summary>
    public StateDivergence? Divergence { get; set; }

    /// <summary>True once --verify stopped the playback at a difference.</summary>
    public bool Stopped { get; set; }

    /// <summary>The last frame the playback goes to.</summary>
    public int LastFrame { get; init; }

    public int Order => 1000;

    /// <summary>The bar's first line: "frame 120/3600  2.00 s/60.00 s  speed 1x  playing".</summary>
    public string StatusLine()
    {
        var recording = _player.Recording;
        double total = recording.Frames.Count == 0 ? 0 : recording.Frames[Math.Max(0, LastFrame - 1)].Clock - recording.Header.ClockStart;
        string state = Stopped ? "stopped" : _player.Frame >= LastFrame ? "end" : _controls.Paused ? "paused" : "playing";
        return string.Format(CultureInfo.InvariantCulture, "frame {0}/{1}   {2:0.00} s/{3:0.00} s   speed {4}x   {5}",
            _player.Frame, LastFrame, _player.Seconds, total, _controls.Speed, state);
    }

    public void Draw(EngineHost host, int width, int height)
    {
        int top = height - Height;
        Rl.DrawRectangle(0, top, width, Height, new Color(12, 14, 20, 240));
        Rl.DrawText(StatusLine(), 10, top + 8, 18, Color.White);
        string second = Divergence is { } d
            ? $"differs from the recording at frame {d.Frame}"
            : "Space pause   Right step   +/- speed";
        Rl.DrawText(second, 10, top + 34, 16, Divergence != null ? new Color(255, 120, 90, 255) : new Color(200, 200, 200, 255));
        if (LastFrame > 0)
        {
            int done = (int)((long)width * _player.Frame / LastFrame);
            Rl.DrawRectangle(0, top, done, 3, new Color(90, 170, 255, 255));
        }
    }
}
