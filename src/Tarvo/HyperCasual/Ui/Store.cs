using System.Collections;
using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// The in-app store as the game's screens see it: item prices, a purchase frame task and the outcome of the last
/// purchase. This build has no purchase service behind it: <see cref="ManualStart"/> leaves the store in
/// <see cref="State.Error"/> without items, so purchase buttons stay in their loading look and
/// <see cref="CoBuy"/> ends at once without a purchase. Main thread only.
/// </summary>
public sealed partial class Store : Behaviour
{
    private State state = State.NotInitialized;
    // Filled only by a purchase service, which this build does not have.
    private readonly Dictionary<string, Item>? items = null;
    private Action<Result>? onPurchaseComplete;

    /// <summary>Whether the last <see cref="CoBuy"/> ended with a purchase.</summary>
    public bool LastPurchaseSucceeded { get; private set; }

    public State CurrentState => state;

    /// <summary>True once the store knows its items (with prices).</summary>
    public bool ItemsReady => items != null;

    /// <summary>True whenever the store cannot take a purchase now (not ready, failed, or one under way).</summary>
    public bool Busy => state != State.Ready;

    /// <summary>
    /// Starts the store. Without a purchase service the given items cannot be priced, so they are not taken and the
    /// store goes to <see cref="State.Error"/>; <paramref name="onPurchaseComplete"/> is kept for a service to call.
    /// </summary>
    public void ManualStart(IEnumerable<Item>? items, Action<Result>? onPurchaseComplete, bool consumeAllForDebug)
    {
        Log.Info("Store.ManualStart consumeDebug=" + (consumeAllForDebug ? "True" : "False"));
        this.onPurchaseComplete = onPurchaseComplete;
        state = State.Error;
    }

    /// <summary>
    /// Frame task of one purchase: clears <see cref="LastPurchaseSucceeded"/>; ends at once unless the store is
    /// <see cref="State.Ready"/>, else waits while a purchase is under way.
    /// </summary>
    public IEnumerator CoBuy(string id)
    {
        LastPurchaseSucceeded = false;
        if (state != State.Ready) yield break;
        while (state == State.Busy) yield return null;
    }

    /// <summary>The item with <paramref name="id"/>, or null when the store has no items or none of that id.</summary>
    public Item? GetItem(string? id) => items != null && id != null && items.TryGetValue(id, out var item) ? item : null;

    /// <summary>The purchase listener given at start, kept for a purchase service to report to.</summary>
    internal Action<Result>? PurchaseListener => onPurchaseComplete;
}
