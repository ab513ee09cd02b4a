using Engine;

namespace Moltgrip.Desktop.Replay;

/// <summary>
/// The keys of a playback in the window: Space pauses and resumes, the right arrow pauses and steps one frame, + (or
/// =, or the keypad's +) plays faster and − slower, through <see cref="ReplayOptions.Speeds"/>. Reads the window's
/// own keys, which a replay keeps from the game. Main thread only.
/// </summary>
public sealed class PlaybackControls
{
    private bool _stepRequested;

    public PlaybackControls(double speed) => Speed = speed;

    public bool Paused { get; private set; }

    /// <summary>Recorded seconds played per real second.</summary>
    public double Speed { get; private set; }

    /// <summary>Counts changes of pause and speed, so the pacing can start afresh after one.</summary>
    public int Changes { get; private set; }

    /// <summary>Reads this frame's key presses from <paramref name="keys"/>.</summary>
    public void Read(InputState keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.GetKeyDown(Key.Space))
        {
            Paused = !Paused;
            Changes++;
        }
        if (keys.GetKeyDown(Key.Right))
        {
            if (!Paused) Changes++;
            Paused = true;
            _stepRequested = true;
        }
        if (keys.GetKeyDown(Key.Equal) || keys.GetKeyDown(Key.KpAdd)) SetSpeed(ReplayOptions.Speeds.FirstOrDefault(s => s > Speed + 1e-9, Speed));
        if (keys.GetKeyDown(Key.Minus) || keys.GetKeyDown(Key.KpSubtract)) SetSpeed(ReplayOptions.Speeds.LastOrDefault(s => s < Speed - 1e-9, Speed));
    }

    /// <summary>True once for each step asked for while paused.</summary>
    public bool TakeStep()
    {
        bool step = _stepRequested;
        _stepRequested = false;
        return step;
    }

    private void SetSpeed(double speed)
    {
        if (speed == Speed) return;
        Speed = speed;
        Changes++;
    }
}
