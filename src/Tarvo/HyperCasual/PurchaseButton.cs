using Engine;
using Engine.UI;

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
public sealed class PurchaseButton : Behaviour, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [Serialized] private string soundName = string.Empty;
    [Serialized] private Color inactiveColorTint = new(0.5f, 0.5f, 0.5f, 1f);
    [Serialized] private Image? baseImage;
    [Serialized] private Image? loadingIcon;
    [Serialized] private Text? priceText;
    [Serialized] private bool useClick;

    private bool loading;
    private bool dragging;
    private Action<int>? onFire;
    private Action<PointerEventData>? onBeginDrag;
    private Action<PointerEventData>? onEndDrag;
    private Color originalBaseColor = Color.White;
    private SoundManager? soundManager;
    private Store? store;

    public string SoundName
    {
        get => soundName;
        set => soundName = value ?? string.Empty;
    }

    public Color InactiveColorTint
    {
        get => inactiveColorTint;
        set => inactiveColorTint = value;
    }

    public Image? BaseImage
    {
        get => baseImage;
        set => baseImage = value;
    }

    public Image? LoadingIcon
    {
        get => loadingIcon;
        set => loadingIcon = value;
    }

    public Text? PriceText
    {
        get => priceText;
        set => priceText = value;
    }

    public bool Pressed { get; private set; }

    /// <summary>The store's id of the item.</summary>
    public string? Id { get; private set; }

    /// <summary>What the fire action receives (the item's place in the owner's list).</summary>
    public int Index { get; private set; }

    /// <summary>The store does not know the item, as of the last <see cref="ManualUpdate"/>.</summary>
    public bool Loading => loading;

    public bool Dragging => dragging;

    /// <summary>Keeps fire action, store, item id, index and sound manager; clears <see cref="Pressed"/>; takes the face's present colour as normal.</summary>
    public void ManualStart(Action<int>? onFire, Store? store, string? id, int index, SoundManager? soundManager)
    {
        this.onFire = onFire;
        this.store = store;
        Id = id;
        Index = index;
        this.soundManager = soundManager;
        Pressed = false;
        if (baseImage.Exists()) originalBaseColor = baseImage!.Color;
    }

    /// <summary>Fire on a click instead of pointer down; drag starts and ends go to the given actions.</summary>
    public void EnableClick(Action<PointerEventData>? onBeginDrag, Action<PointerEventData>? onEndDrag)
    {
        useClick = true;
        this.onBeginDrag = onBeginDrag;
        this.onEndDrag = onEndDrag;
    }

    /// <summary>Updates the loading state, the price and the look.</summary>
    public void ManualUpdate(float deltaTime)
    {
        var item = store.Exists() && store!.ItemsReady ? store.GetItem(Id) : null;
        loading = item == null;
        if (priceText.Exists()) priceText!.Value = item?.priceString ?? string.Empty;
        if (loading)
        {
            SetFace(inactiveColorTint);
            RewardButton.SpinLoadingIcon(loadingIcon, deltaTime);
            return;
        }
        SetFace(Pressed ? inactiveColorTint : originalBaseColor);
        if (loadingIcon.Exists()) loadingIcon!.Enabled = false;
    }

    public void Reset() => Pressed = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!useClick) Fire();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (useClick && !dragging) Fire();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragging = true;
        onBeginDrag?.Invoke(eventData);
    }

    // Taking the drag keeps the press on this button, so a drag released over it can be told from a click.
    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        onEndDrag?.Invoke(eventData);
    }

    private void SetFace(Color color)
    {
        if (baseImage.Exists()) baseImage!.Color = color;
    }

    private void Fire()
    {
        if (Pressed || loading || !SceneObject.ActiveInHierarchy) return;
        Pressed = true;
        if (soundManager.Exists() && !string.IsNullOrEmpty(soundName))
            soundManager!.PlaySe(soundName, 0f, loop: false, stopSame: true, pitch: 1f, delay: 0f);
        onFire?.Invoke(Index);
    }
}
