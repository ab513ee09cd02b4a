namespace Engine.Tweening;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Each loop plays again from the start value (sequences: from their time 0).</summary>
    Restart,

    /// <summary>Odd loops play backwards, from the end value to the start value. Value tweens only.</summary>
    Yoyo,
}
