using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// A button that buys one item of a <see cref="Store"/>. It shows the item's price; while the store does not know the
/// item it is "loading" (no price, tinted, turning spinner) and ignores presses. Firing, pressing, clicks and drags
/// behave as for <see cref="RewardButton"/>, with the fire action receiving <see cref="Index"/>.
/// </summary>
/// <remarks>
/// The owning screen calls <see cref="ManualStart"/> once and <see cref="ManualUpdate"/> each frame. The purchase
/// itself is the owner's business (it runs <see cref="Store.CoBuy"/> from the fire action). Main thread only.
/// </remarks>
public sealed class PurchaseButton : FireButtonBase
{
    [Serialized] private Engine.UI.Text? priceText;

    private Store? store;

    public Engine.UI.Text? PriceText
    {
        get => priceText;
        set => priceText = value;
    }

    /// <summary>The store's id of the item.</summary>
    public string? Id { get; private set; }

    /// <summary>What the fire action receives (the item's place in the owner's list).</summary>
    public int Index { get; private set; }

    protected override int FireArgument => Index;

    /// <summary>Keeps fire action, store, item id, index and sound manager; clears <see cref="FireButtonBase.Pressed"/>; takes the face's present colour as normal.</summary>
    public void ManualStart(Action<int>? onFire, Store? store, string? id, int index, SoundManager? soundManager)
    {
        this.store = store;
        Id = id;
        Index = index;
        StartButton(onFire, soundManager);
    }

    /// <summary>Updates the loading state, the price and the look.</summary>
    public void ManualUpdate(float deltaTime)
    {
        var item = store.Exists() && store!.ItemsReady ? store.GetItem(Id) : null;
        Loading = item == null;
        if (priceText.Exists()) priceText!.Value = item?.priceString ?? string.Empty;
        if (Loading)
        {
            SetFace(InactiveColorTint);
            SpinLoadingIcon(deltaTime);
            return;
        }
        SetFace(Pressed ? InactiveColorTint : OriginalBaseColor);
        HideLoadingIcon();
    }

    private void SetFace(Color color)
    {
        if (BaseImage.Exists()) BaseImage!.Color = color;
    }
}
