namespace Engine.Tweening;

/// <summary>
/// A running animation: a value tween (<see cref="Tweener"/>) or a <see cref="Sequence"/> of them. Create tweens with the
/// factories on this class (<see cref="To(Func{float}, Action{float}, float, float)"/>, <see cref="Punch"/>,
/// <see cref="Shake"/>), the <see cref="Transform"/> shortcuts in <see cref="TransformTweenExtensions"/> or
/// <c>new Sequence()</c>; configure them with <see cref="TweenExtensions"/>.
/// </summary>
/// <remarks>
/// <para>Clock: a tween placed in no sequence plays on its own, driven once per frame by the host's
/// <see cref="TweenSystem"/> after the frame tasks, by the frame's game time, or by real time after
/// <c>SetUpdate(true)</c>. Its time counts from the frame time at its creation, as <see cref="Wait.Seconds"/> does: a tween
/// made in an Update or a frame task starts at time 0 in that frame's tween update, and one made later in a frame or
/// between frames starts in the next frame's update, already advanced by that frame's step. Start values are read, and
/// <c>OnStart</c> runs, at that first update. A tween placed in a sequence is driven by that sequence instead.</para>
/// <para>Time only moves forward; an update that crosses several callbacks, loops or nested tweens runs each of them
/// exactly once, in time order. A finished tween is killed: <see cref="IsActive"/> turns false and it cannot be restarted.</para>
/// <para>Main thread only. Callbacks run inside the tween update; one that throws is logged and kills its tween.</para>
/// </remarks>
public abstract partial class Tween
{
    /// <summary>The ease of value tweens that name none. Punch and shake tweens and sequences run linearly by default.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Seconds within which a time counts as reached, absorbing the rounding of summed frame steps.</summary>
    internal const double Epsilon = 1e-5;

    private int _loops = 1;
    private double _position;
    private int _completedLoops;
    private bool _loopEntered;
    private bool _playing = true;
    private bool _inUpdate;
    private bool _completeRequested;
    private bool _completeWithCallbacks;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;

    // True when made before this frame's tween update: that update is the frame of its creation and starts it at 0.
    // Made after it (in LateUpdate, between frames), its clock runs from this frame's time, so its first update advances.
    private readonly bool _startsAtZero;

    private protected Tween(TweenSystem system)
    {
        Owner = system;
        _startsAtZero = !system.HasUpdatedThisFrame;
        system.Register(this);
    }

    internal TweenSystem Owner { get; }

    /// <summary>Seconds of one loop. A sequence's duration grows while it is being built.</summary>
    public float Duration => (float)DurationSeconds;

    internal double DurationSeconds { get; private protected set; }

    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops => _loops;

    public LoopType LoopType { get; private set; }

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops => _completedLoops;

    /// <summary>False once the tween was killed or finished (a finished tween kills itself).</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True while the tween is active and not paused (also before its first update).</summary>
    public bool IsPlaying => IsActive && _playing;

    /// <summary>True once the tween reached the end of its last loop.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once the tween's first update ran (start values read).</summary>
    public bool IsStarted { get; private set; }

    /// <summary>True when the tween follows real time instead of game time (see <c>SetUpdate</c>).</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>The sequence this tween was placed in, or null when it plays on its own.</summary>
    public Sequence? Parent { get; private set; }

    /// <summary>The object whose destruction kills this tween (see <c>SetTarget</c>); the transform shortcuts set it.</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>Seconds played, loops included.</summary>
    public float Elapsed => (float)ElapsedSeconds;

    internal double ElapsedSeconds => _completedLoops * DurationSeconds + _position;

    /// <summary>
    /// Fraction played, loops included: 0 at the start, 1 at the end of the last loop. An endless tween reports the
    /// fraction of its current loop; a tween of zero length reports 0 until it completes, then 1.
    /// </summary>
    public float ElapsedPercentage
    {
        get
        {
            double d = DurationSeconds;
            if (IsComplete) return 1f;
            if (d <= 0) return 0f;
            if (_loops < 0) return (float)(_position / d);
            return (float)Math.Clamp(ElapsedSeconds / (d * _loops), 0.0, 1.0);
        }
    }

    /// <summary>Seconds of all loops; infinity for an endless tween.</summary>
    internal double FullDurationSeconds => _loops < 0 ? double.PositiveInfinity : DurationSeconds * _loops;

    /// <summary>Resumes a paused tween. No effect on a killed one.</summary>
    public void Play()
    {
        RequireRoot(nameof(Play));
        _playing = true;
    }

    /// <summary>Stops the tween where it is until <see cref="Play"/>; a paused tween that has not started does not start.</summary>
    public void Pause()
    {
        RequireRoot(nameof(Pause));
        _playing = false;
    }

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> false (the default) nothing else happens: values stay
    /// where they are and no completion callback runs. With true it first <see cref="Complete"/>s.
    /// </summary>
    public void Kill(bool complete = false)
    {
        RequireRoot(nameof(Kill));
        if (!IsActive) return;
        if (complete)
        {
            Complete();
            // From inside its own callback the jump is still pending; the update carries it out and then ends the tween.
            if (_inUpdate) return;
        }
        Deactivate();
    }

    /// <summary>
    /// Jumps to the end state (an endless tween: the end of its current loop), runs the completion callback and kills
    /// the tween. The jump crosses the rest of the timeline like one large update: the callbacks placed in a sequence
    /// and the nested tweens' own callbacks that it passes run once each, in time order, unless
    /// <paramref name="withCallbacks"/> is false, when only this tween's completion runs. Called from inside this tween's
    /// own callback, the jump happens as soon as that callback returns.
    /// </summary>
    public void Complete(bool withCallbacks = true)
    {
        RequireRoot(nameof(Complete));
        if (!IsActive || IsComplete) return;
        if (_inUpdate)
        {
            _completeRequested = true;
            _completeWithCallbacks = withCallbacks;
            return;
        }
        if (_loops < 0) _loops = _completedLoops + 1;
        MoveTo(FullDurationSeconds, withCallbacks);
        if (!withCallbacks && IsComplete) Invoke(_onComplete);
        if (IsComplete) Deactivate();
    }

    /// <summary>Advances a tween that plays on its own by one frame step.</summary>
    internal void UpdateRoot(double delta)
    {
        double target = IsStarted ? ElapsedSeconds + delta : _startsAtZero ? 0.0 : delta;
        MoveTo(target, callbacks: true);
        if (IsComplete) Deactivate();
    }

    /// <summary>
    /// Moves the play head forward to <paramref name="target"/> seconds, loops included, applying values and running
    /// what lies on the way (callbacks only when <paramref name="callbacks"/>). Never moves backwards. Stops early when
    /// a callback kills the tween; a <see cref="Complete"/> asked for by a callback is carried out here.
    /// </summary>
    internal void MoveTo(double target, bool callbacks)
    {
        if (!IsActive || IsComplete) return;
        _inUpdate = true;
        try
        {
            bool completion = callbacks;
            if (!IsStarted)
            {
                IsStarted = true;
                OnStarted();
                if (callbacks) Invoke(_onStart);
                if (!IsActive) return;
            }
            if (!_completeRequested)
            {
                Run(target, callbacks);
                if (IsActive && !_completeRequested && callbacks) Invoke(_onUpdate);
            }
            while (IsActive && _completeRequested)
            {
                _completeRequested = false;
                if (_loops < 0) _loops = _completedLoops + 1;
                completion = true;
                Run(FullDurationSeconds, _completeWithCallbacks);
            }
            if (IsActive && IsComplete && completion) Invoke(_onComplete);
        }
        finally
        {
            _inUpdate = false;
        }
    }

    /// <summary>True when the play head must stop where it is: killed, or a jump to the end is pending here or above.</summary>
    internal bool Halted => !IsActive || _completeRequested || (Parent?.Halted ?? false);

    private void Run(double target, bool callbacks)
    {
        double d = DurationSeconds;
        while (true)
        {
            double loopStart = _completedLoops * d;
            double local = target - loopStart;
            bool reachedEnd = local >= d - Epsilon;
            if (reachedEnd) local = d;
            if (local < _position) local = _position;
            bool first = !_loopEntered;
            _loopEntered = true;
            double from = _position;
            _position = local;
            Advance(from, local, first, callbacks);
            if (Halted || !reachedEnd) return;
            bool lastLoop = d <= Epsilon || (_loops >= 0 && _completedLoops + 1 >= _loops);
            if (lastLoop)
            {
                _completedLoops++;
                _position = 0;
                IsComplete = true;
                return;
            }
            // The end of one loop is the start of the next: its time-0 work runs in this same update.
            _completedLoops++;
            _position = 0;
            _loopEntered = false;
            OnLoopRestarted();
        }
    }

    /// <summary>Reads start values; runs once, at the first update.</summary>
    private protected abstract void OnStarted();

    /// <summary>
    /// Plays the current loop from <paramref name="from"/> to <paramref name="to"/> seconds (both within [0, duration]).
    /// <paramref name="first"/> is true for the first call of a loop, which must also handle what lies at time 0.
    /// </summary>
    private protected abstract void Advance(double from, double to, bool first, bool callbacks);

    /// <summary>Called when a new loop begins, before its first <see cref="Advance"/>.</summary>
    private protected virtual void OnLoopRestarted() { }

    /// <summary>Puts a nested tween back to the start of its first loop for its sequence's next loop; start values are kept.</summary>
    internal void Rewind()
    {
        _position = 0;
        _completedLoops = 0;
        _loopEntered = false;
        IsComplete = false;
        OnLoopRestarted();
    }

    internal virtual void Deactivate()
    {
        IsActive = false;
        _playing = false;
        Owner.MarkDirty();
    }

    /// <summary>True when this tween, or any tween inside it, has <paramref name="obj"/> as its target.</summary>
    internal virtual bool DependsOn(SceneObject obj) => Target == obj;

    internal bool IsNested => Parent != null;

    internal bool IsPausedRoot => !_playing;

    internal void SetParent(Sequence parent)
    {
        Parent = parent;
        Owner.MarkDirty();
    }

    internal void SetLoopsCore(int loops, LoopType loopType)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are 1 or more, or -1 for endless.");
        if (IsStarted) throw new InvalidOperationException("Set the loops of a tween before it starts.");
        if (Parent != null) throw new InvalidOperationException("Set the loops of a tween before placing it in a sequence.");
        if (loopType == LoopType.Yoyo && this is Sequence) throw new ArgumentException("A sequence loops by restarting only.", nameof(loopType));
        _loops = loops;
        LoopType = loopType;
    }

    internal void SetUnscaledCore(bool unscaled) => IsUnscaled = unscaled;

    internal void SetTargetCore(SceneObject? target) => Target = target;

    internal void SetOnStart(Action? action) => _onStart = action;

    internal void SetOnUpdate(Action? action) => _onUpdate = action;

    internal void SetOnComplete(Action? action) => _onComplete = action;

    internal abstract void SetEaseCore(Ease ease, float amplitude, float period);

    private static void Invoke(Action? action) => action?.Invoke();

    private void RequireRoot(string operation)
    {
        if (Parent != null)
            throw new InvalidOperationException($"Tween.{operation}: this tween is part of a sequence; control the sequence instead.");
    }
}
