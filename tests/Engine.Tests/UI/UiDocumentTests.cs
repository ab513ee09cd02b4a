/*
 * Loads a UI object from a JSON document, then instantiates it and tweens the copy, stepping the
 * host's clock by hand. The Image comes before the RectTransform in the document, so the later
 * entry must fill the existing transform.
 */
using System.Numerics;
using Engine.Tests.Documents;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiDocumentTests
{
    [Fact]
    public void A_rect_transform_listed_after_a_graphic_fills_the_one_the_graphic_made_and_its_anchored_position_tweens()
    {
        using var f = new AssetsFolder().Write("Ui/Panel.json", """
            { 'name': 'Panel', 'components': [
                { 'type': 'Image' },
                { 'type': 'RectTransform', 'anchoredPosition': [10, 20], 'sizeDelta': [100, 50] } ] }
            """);
        var template = f.Load<SceneObject>("Ui/Panel");
        Assert.Empty(f.Errors);
        var rect = Assert.IsType<RectTransform>(template!.Transform);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        Assert.Equal(new Vector2(100, 50), rect.SizeDelta);

        var copy = (RectTransform)f.Host.Scene.Instantiate(template).Transform;
        copy.TweenAnchoredPosition(new Vector2(30, 20), 0.5f).SetEase(Ease.Linear);
        // Halfway through a linear 0.5 s tween, x is 10 + 20 * 0.5 = 20.
        f.Host.StepSeconds(0.25, 0.05);
        Assert.Equal(20f, copy.AnchoredPosition.X, 2);
        // Now 0.55 s in, past the end, so the value must rest exactly on the target.
        f.Host.StepSeconds(0.3, 0.05);
        Assert.Equal(new Vector2(30, 20), copy.AnchoredPosition);
    }
}
