/*
 * Checks a store that is in its error state as soon as it has started, and what that does to
 * buying and to a purchase button. Three tests get their store from StartedStore, and the last
 * gives the button no store at all. The purchase runs as a task on the nested Runner, while the
 * button tests call ManualStart and ManualUpdate themselves and tap through the fixture's event
 * system, expecting the callback list to stay empty.
 */
using Engine;
using Engine.UI;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Ui;

public class StoreAndPurchaseButtonTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own host
    /// and log.
    /// </summary>
    private readonly WidgetFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private Store StartedStore(bool consumeAll = false)
    {
        var store = new SceneObject("Store").AddComponent<Store>();
        store.ManualStart([new Store.Item("coins_100", consumable: true)], _ => { }, consumeAll);
        return store;
    }

    [Theory]
    [InlineData(false, "Store.ManualStart consumeDebug=False")]
    [InlineData(true, "Store.ManualStart consumeDebug=True")]
    public void A_started_store_has_no_service_so_it_is_in_error_without_items(bool consumeAll, string line)
    {
        var store = StartedStore(consumeAll);
        Assert.Contains(_ui.Log, m => m.Type == LogType.Info && m.Text == line);
        Assert.Equal(Store.State.Error, store.CurrentState);
        Assert.False(store.ItemsReady);
        Assert.True(store.Busy);
        Assert.Null(store.GetItem("coins_100"));
        Assert.NotNull(store.PurchaseListener);
    }

    [Fact]
    public void Buying_from_that_store_ends_in_the_same_frame_without_a_purchase()
    {
        var store = StartedStore();
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        int frame = Time.FrameCount;
        // No frame is stepped after this call, so the purchase has to end inside StartTask itself.
        var task = runner.StartTask(runner.Buy(store, "coins_100"));

        Assert.True(task.IsDone);
        Assert.Equal(frame, runner.EndedFrame);
        Assert.False(store.LastPurchaseSucceeded);
    }

    [Fact]
    public void A_purchase_button_on_that_store_shows_no_price_spins_and_never_fires()
    {
        var store = StartedStore();
        var face = _ui.AddImage("Buy", 170, 300, 200, 100, color: Color.Green);
        var button = face.SceneObject.AddComponent<PurchaseButton>();
        button.BaseImage = face;
        button.LoadingIcon = _ui.AddImage("Loading", 160, 10, 30, 30, face.Transform);
        button.PriceText = _ui.AddRect("Price", 0, 0, 200, 100, face.Transform).SceneObject.AddComponent<Text>();
        // A price is put in first, so the empty text checked below shows that the button cleared
        // it.
        button.PriceText.Value = "$0.99";
        var tint = new Color(0.3f, 0.3f, 0.3f, 1f);
        button.InactiveColorTint = tint;
        var fired = new List<int>();
        button.ManualStart(fired.Add, store, "coins_100", 3, soundManager: null);

        for (int i = 0; i < 3; i++)
        {
            button.ManualUpdate(0.25f);
            _ui.Tap(face.RectTransform);
        }

        Assert.Empty(fired);
        Assert.True(button.Loading);
        Assert.Equal(string.Empty, button.PriceText.Value);
        Assert.Equal(tint, face.Color);
        Assert.True(button.LoadingIcon.Enabled);
        // Three updates of 0.25 s make 0.75 s, after which the icon's Z angle must read 270
        // degrees.
        Assert.Equal(270f, MathX.ToEuler(button.LoadingIcon.Transform.LocalRotation).Z, 2);
        Assert.Equal("coins_100", button.Id);
        Assert.Equal(3, button.Index);
    }

    [Fact]
    public void Without_a_store_the_button_is_loading_too()
    {
        var face = _ui.AddImage("Buy", 170, 300, 200, 100);
        var button = face.SceneObject.AddComponent<PurchaseButton>();
        button.BaseImage = face;
        var fired = new List<int>();
        button.ManualStart(fired.Add, store: null, "coins_100", 0, soundManager: null);
        // A step of zero seconds is enough: the loading state must not depend on time passing.
        button.ManualUpdate(0f);
        _ui.Tap(face.RectTransform);
        Assert.True(button.Loading);
        Assert.Empty(fired);
    }

    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Stays -1, which the frame read by the test cannot equal, if Buy never gets past its
        /// yield.
        /// </summary>
        public int EndedFrame = -1;

        public System.Collections.IEnumerator Buy(Store store, string id)
        {
            yield return store.CoBuy(id);
            EndedFrame = Time.FrameCount;
        }
    }
}
