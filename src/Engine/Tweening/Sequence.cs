namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks placed at fixed times, played as one tween. <see cref="Append"/> places after
/// everything so far, <see cref="Insert"/> at a given time, <see cref="Join"/> at the start of the last placed tween;
/// intervals and callbacks likewise. The duration is the end of the latest item.
/// </summary>
/// <remarks>
/// <para>A sequence is built before its first update (see <see cref="Tween"/> for when that is); placing items in a
/// started sequence throws. Tweens placed in it stop playing on their own and start when the sequence's time reaches
/// them (reading their start values then); on a restarted loop they play again from those same start values.</para>
/// <para>In each update items are played in time order: callbacks crossed run once each, those at the same time in the
/// order they were placed, after every tween up to that time has been brought there. A sequence with nothing in it
/// completes at its first update. Sequences run linearly unless given a forward-only ease.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private readonly List<Callback> _callbacks = new();
    private int _nextCallback;
    private double _lastPlacedAt;

    /// <summary>Creates an empty sequence on the current host's tween system; it plays on its own unless placed in another sequence.</summary>
    public Sequence()
        : this(TweenSystem.Current)
    {
    }

    internal Sequence(TweenSystem system)
        : base(system)
    {
    }

    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Number of tweens placed in this sequence (callbacks not counted).</summary>
    public int TweenCount => _items.Count;

    /// <summary>Places <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => InsertAt(DurationSeconds, tween);

    /// <summary>Places <paramref name="tween"/> at the same time as the tween placed last (time 0 when there is none).</summary>
    public Sequence Join(Tween tween) => InsertAt(_lastPlacedAt, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="atTime"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        CheckTime(atTime, nameof(atTime));
        return InsertAt(atTime, tween);
    }

    /// <summary>Lengthens the sequence by <paramref name="interval"/> seconds of nothing at its end.</summary>
    public Sequence AppendInterval(float interval)
    {
        CheckTime(interval, nameof(interval));
        CheckBuildable();
        DurationSeconds += interval;
        return this;
    }

    /// <summary>Places <paramref name="callback"/> at the current end of the sequence.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallbackAt(DurationSeconds, callback);

    /// <summary>Places <paramref name="callback"/> at <paramref name="atTime"/> seconds; it runs once per loop, in the update that reaches that time.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        CheckTime(atTime, nameof(atTime));
        return InsertCallbackAt(atTime, callback);
    }

    private Sequence InsertCallbackAt(double atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckBuildable();
        // Kept in time order; equal times keep the order they were placed in.
        int at = _callbacks.Count;
        while (at > 0 && _callbacks[at - 1].Time > atTime) at--;
        _callbacks.Insert(at, new Callback(atTime, callback));
        DurationSeconds = Math.Max(DurationSeconds, atTime);
        return this;
    }

    private Sequence InsertAt(double atTime, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckBuildable();
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Owner != Owner) throw new ArgumentException("The tween belongs to another engine host.", nameof(tween));
        if (!tween.IsActive) throw new ArgumentException("The tween was already killed or has finished.", nameof(tween));
        if (tween.Parent != null) throw new ArgumentException("The tween is already placed in a sequence.", nameof(tween));
        if (tween.IsStarted) throw new ArgumentException("The tween is already playing on its own; place tweens before their first update.", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException("A tween with endless loops cannot be placed in a sequence.", nameof(tween));
        tween.SetParent(this);
        int at = _items.Count;
        while (at > 0 && _items[at - 1].Start > atTime) at--;
        _items.Insert(at, new Item(atTime, tween));
        _lastPlacedAt = atTime;
        DurationSeconds = Math.Max(DurationSeconds, atTime + tween.FullDurationSeconds);
        return this;
    }

    internal override void SetEaseCore(Ease ease, float amplitude, float period)
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        if (!Easing.IsMonotonic(ease)) throw new ArgumentException($"A sequence's time only moves forward; {ease} runs backwards on the way.", nameof(ease));
        Ease = ease;
    }

    private protected override void OnStarted() { }

    private protected override void OnLoopRestarted()
    {
        _nextCallback = 0;
        foreach (var item in _items) item.Tween.Rewind();
    }

    private protected override void Advance(double from, double to, bool first, bool callbacks)
    {
        double d = DurationSeconds;
        double time = Ease == Ease.Linear || to >= d ? to : d * Easing.Evaluate(Ease, to, d, double.NaN, double.NaN);
        while (_nextCallback < _callbacks.Count && _callbacks[_nextCallback].Time <= time + Epsilon)
        {
            var callback = _callbacks[_nextCallback];
            PlayItemsTo(callback.Time, callbacks);
            if (Halted) return;
            _nextCallback++;
            if (callbacks) callback.Action();
            if (Halted) return;
        }
        PlayItemsTo(time, callbacks);
    }

    private void PlayItemsTo(double time, bool callbacks)
    {
        foreach (var item in _items)
        {
            if (item.Start > time + Epsilon) break;
            var tween = item.Tween;
            if (tween.IsComplete) continue;
            tween.MoveTo(Math.Max(0.0, time - item.Start), callbacks);
            if (Halted) return;
        }
    }

    internal override void Deactivate()
    {
        base.Deactivate();
        foreach (var item in _items)
        {
            if (item.Tween.IsActive) item.Tween.Deactivate();
        }
    }

    internal override bool DependsOn(SceneObject obj)
    {
        if (Target == obj) return true;
        foreach (var item in _items)
        {
            if (item.Tween.DependsOn(obj)) return true;
        }
        return false;
    }

    private void CheckBuildable()
    {
        if (!IsActive) throw new InvalidOperationException("The sequence was killed or has finished; build a new one.");
        if (IsStarted) throw new InvalidOperationException("The sequence has started; place its items before its first update.");
        if (Parent != null) throw new InvalidOperationException("The sequence is placed in another sequence; place its items before that.");
    }

    private static void CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(name, seconds, "A time in a sequence is 0 or more seconds.");
    }

    private readonly record struct Item(double Start, Tween Tween);

    private readonly record struct Callback(double Time, Action Action);
}
