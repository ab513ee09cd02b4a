/*
 * Tests the HUD pieces: the resource counter with its flying icons, the tutorial hand, the
 * screen-shape adjustment and the outcome screen's animation. The counter and hand tests go
 * through CreateHud, which writes two templates into a GameWorld, starts it and instantiates the
 * HUD in the running scene; the other tests mostly use objects of the main scene itself.
 * Animations advance only when the world is stepped, so the checks read values at exact simulated
 * times. Changing a duration in the HUD code therefore moves the moments at which these assertions
 * hold.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using NewGame;

namespace Game.Tests.Hud;

public sealed class HudTests
{
    private const string Counter = """
        { "name": "HudCanvas",
          "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ],
          "children": [
            { "name": "Counter",
              "components": [
                { "type": "RectTransform", "sizeDelta": [300, 100] },
                { "type": "ResourceDisplay", "text": "@Counter/Label#Text", "shortageColor": "#FF0000",
                  "iconTransform": "@Counter/Icons", "iconTemplate": "template:Hud/Icon" } ],
              "children": [
                { "name": "Label", "components": [ { "type": "RectTransform" }, { "type": "Text", "color": "#FFFFFF" } ] },
                { "name": "Icons", "components": [ { "type": "RectTransform", "sizeDelta": [80, 80] } ] } ] },
            { "name": "Hand",
              "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "TutorialHand", "image": "@Hand#Image" } ] } ] }
        """;

    private const string Icon = """{ "components": [ { "type": "RectTransform", "sizeDelta": [40, 40] }, { "type": "Image" } ] }""";

    /// <summary>
    /// Both documents must be on disk before the template is loaded. The caller owns the returned
    /// world and disposes it, which takes the HUD with it.
    /// </summary>
    private static (GameWorld World, SceneObject Hud) CreateHud()
    {
        var world = new GameWorld();
        world.Write("Hud/Counter.json", Counter).Write("Hud/Icon.json", Icon).Start();
        var hud = world.Host.Scene.Instantiate(world.Host.Resources.Load<SceneObject>("Hud/Counter")!);
        return (world, hud);
    }

    /// <summary>
    /// In these rows the count-up lasts as long as the launches, icons * interval: 5 * 0.15 = 0.75,
    /// 20 * 0.05 = 1 and 10 * 0.1 = 1. From 10 to 20 icons the total stays at 1 s and only the
    /// interval shrinks.
    /// </summary>
    [Theory]
    [InlineData(5, 0.75f, 0.15f, 0.55f)]
    [InlineData(20, 1f, 0.05f, 0.4f)]
    [InlineData(10, 1f, 0.1f, 0.4f)]
    public void IncreaseTimingsFollowTheIconCount(int icons, float countUp, float interval, float flight)
    {
        var t = IncreaseTiming.For(icons);
        Assert.Equal(countUp, t.CountUpDuration, 4);
        Assert.Equal(interval, t.FlyingInterval, 4);
        Assert.Equal(flight, t.FlyingDuration, 4);
    }

    [Fact]
    public void AnIncreaseFliesOneIconPerUnitAndCountsUpAfterTheFirstLanding()
    {
        var (world, hud) = CreateHud();
        using var _ = world;
        var display = hud.GetComponentInChildren<ResourceDisplay>()!;
        var label = hud.Transform.Find("Counter/Label")!.SceneObject.GetComponent<Text>()!;
        display.Initialize(0);
        display.UpdateNumber(0);

        // The first argument is the new total, not the amount added. From 0 to 5 that makes five
        // icons, launched 0.15 s apart and 0.55 s in flight.
        var task = display.StartTask(display.PlayIncreaseAnimation(5, new Vector3(0, 1, 2)));
        world.StepSeconds(0.5);
        Assert.Equal(0, display.Number);            // counting starts after the first flight (0.55 s)
        Assert.InRange(display.IconPool.Count, 4, 4); // launches at 0, 0.15, 0.3, 0.45 s

        var shown = new List<int>();
        // Sixty frames take the clock from 0.5 s to 1.5 s. Counting begins at 0.55 s and lasts
        // 0.75 s, so it is over at about 1.3 s, inside this window.
        for (int i = 0; i < 60; i++)
        {
            world.Step();
            shown.Add(display.Number);
        }
        Assert.Equal(4, display.IconPool.Count); // the fifth launch (0.6 s) reuses the first icon, landed at 0.55 s
        Assert.Equal(5, display.Number);
        Assert.Equal("5", label.Value);
        Assert.Equal(shown.OrderBy(n => n), shown);   // only ever counts up
        Assert.True(shown.Distinct().Count() >= 4);   // in steps, not a jump
        Assert.False(display.IsCountingUp);

        world.StepSeconds(0.5);
        // The last icon leaves at 0.6 s and lands at 1.15 s, so by 2 s the task has finished and
        // its icons have gone back to the pool inactive.
        Assert.True(task.IsDone);
        Assert.All(display.IconPool, icon => Assert.False(icon.ActiveSelf));

        // The pool is reused: a second increase creates no icon while enough are free.
        display.StartTask(display.PlayIncreaseAnimation(8, Vector3.Zero));
        world.StepSeconds(2);
        // Going from 5 to 8 needs three icons, which the four pooled ones cover.
        Assert.Equal(4, display.IconPool.Count);
        Assert.Equal(8, display.Number);
    }

    [Fact]
    public void ADecreaseFliesNothingAndSnapsAfterTheDelay()
    {
        var (world, hud) = CreateHud();
        using var _ = world;
        var display = hud.GetComponentInChildren<ResourceDisplay>()!;
        display.Initialize(0);
        display.UpdateNumber(9);
        // A target of 4 is below the current 9, so no icon is created and the number drops
        // straight to 4 without counting down.
        var task = display.StartTask(display.PlayIncreaseAnimation(4, Vector3.Zero));
        world.StepSeconds(1);
        Assert.Equal(4, display.Number);
        Assert.Empty(display.IconPool);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void NumbersAtOrBelowTheThresholdShowInTheShortageColour()
    {
        var (world, hud) = CreateHud();
        using var _ = world;
        var display = hud.GetComponentInChildren<ResourceDisplay>()!;
        var label = hud.Transform.Find("Counter/Label")!.SceneObject.GetComponent<Text>()!;

        display.UpdateNumber(0);
        Assert.Equal(Color.White, label.Color); // before Initialize only negative numbers are short
        display.UpdateNumber(-1);
        Assert.Equal(Color.Red, label.Color);
        // Moves off the shortage number first, so that the red expected below can only come from
        // the new threshold.
        display.UpdateNumber(5);

        display.Initialize(0);
        display.UpdateNumber(0);
        // The threshold itself counts as short: with 0 set, 0 is red and 1 is white again.
        Assert.Equal(Color.Red, label.Color);
        display.UpdateNumber(1);
        Assert.Equal(Color.White, label.Color);
    }

    [Fact]
    public void TheScalePulseEndsAtTheNormalScale()
    {
        var (world, hud) = CreateHud();
        using var _ = world;
        var display = hud.GetComponentInChildren<ResourceDisplay>()!;
        var label = hud.Transform.Find("Counter/Label")!;
        display.Initialize(0);
        display.UpdateNumberWithScaleAnimation(3);
        world.StepSeconds(0.1);
        Assert.NotEqual(Vector3.One, label.LocalScale);
        world.StepSeconds(0.3);
        // Compared without a tolerance: the pulse must end on exactly the normal scale, or
        // repeated updates would slowly change the label's size.
        Assert.Equal(Vector3.One, label.LocalScale);
    }

    /// <summary>
    /// Below an aspect of 0.8 the view widens by 0.8 / aspect: 750 x 1000 is 0.75, so 60 * 0.8 /
    /// 0.75 = 64, and 900 x 1600 gives about 85.3. At exactly 0.8 the view is left alone and the
    /// canvas matches height (1) instead of width (0).
    /// </summary>
    [Theory]
    [InlineData(900, 1600, 60f * 0.8f * 16f / 9f, 0f)]
    [InlineData(750, 1000, 64f, 0f)]
    [InlineData(800, 1000, 60f, 1f)]
    public void NarrowScreensWidenTheViewAndMatchWidth(int width, int height, float fov, float match)
    {
        using var world = new GameWorld(width, height);
        world.Start();
        var camera = world.Find("CameraRig/Camera").GetComponent<Engine.Camera>()!;
        // A known starting angle, so the expected values do not depend on the scene's camera.
        camera.FieldOfView = 60f;
        var scaler = world.Find("Canvas").GetComponent<CanvasScaler>()!;
        Assert.Equal(match, scaler.MatchWidthOrHeight); // Main adjusted the scaler at start-up
        // Start-up has already set this value, so it is put back to 1 to make the direct call
        // below do the work itself.
        scaler.MatchWidthOrHeight = 1f;

        ScreenUtility.AdjustCameraAndCanvasScaler(camera, scaler);
        Assert.Equal(fov, camera.FieldOfView, 3);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        // Both arguments may be null; the call must then simply return.
        ScreenUtility.AdjustCameraAndCanvasScaler(null, null);
    }

    [Fact]
    public void ASingleTapPressesRunsTheCallbackAndHides()
    {
        var (world, hud) = CreateHud();
        using var _ = world;
        var hand = hud.GetComponentInChildren<TutorialHand>()!;
        int pressed = 0;
        // The press falls between 0.05 s and 0.15 s, and the hand is gone by 0.5 s. The count is
        // checked again at the end because the callback must not run a second time when the hand
        // hides.
        hand.PlayTapOnce(new Vector2(100, 200), () => pressed++);
        Assert.True(hand.IsShown);
        Assert.Equal(new Vector3(100, 200, 0), hand.Transform.Position);

        world.StepSeconds(0.05);
        Assert.Equal(0, pressed);
        world.StepSeconds(0.1);
        Assert.Equal(1, pressed);
        world.StepSeconds(0.35);
        Assert.False(hand.IsShown);
        Assert.Null(hand.CurrentTween);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void ADragLoopsFromItsStartAndStopEndsIt()
    {
        var (world, hud) = CreateHud();
        using var _ = world;
        var hand = hud.GetComponentInChildren<TutorialHand>()!;
        hand.PlayDrag(new Vector2(100, 100), new Vector2(400, 100));
        Assert.Equal(new Vector3(100, 100, 0), hand.Transform.Position);
        // Half way at 0.9 s means 1.8 s for one run. At 1.9 s the next run is 0.1 s old, and 300 *
        // 2 * (0.1 / 1.8)^2 puts the hand only about 2 units past its start.
        world.StepSeconds(0.9);
        Assert.InRange(hand.Transform.Position.X, 240f, 260f); // InOutQuad is half way at half time
        world.StepSeconds(1.0);
        Assert.InRange(hand.Transform.Position.X, 100f, 110f); // restarted at the start
        // Kept before Stop so that the tween itself can be checked, not just what the hand still
        // refers to.
        var tween = hand.CurrentTween!;
        hand.Stop();
        Assert.False(tween.IsActive);
        Assert.False(hand.IsShown);
    }

    [Fact]
    public void TheLoopingTapAlternatesItsSprites()
    {
        var (world, hud) = CreateHud();
        using var _ = world;
        var hand = hud.GetComponentInChildren<TutorialHand>()!;
        var tween = hand.PlayTap(new Vector2(50, 50));
        // Far longer than a single tap, which is over within 0.5 s, so a tween still active here
        // must be looping.
        world.StepSeconds(2.2);
        Assert.True(tween.IsActive);
        Assert.True(hand.IsShown);
        var next = hand.PlayTap(new Vector2(60, 60));
        Assert.False(tween.IsActive); // a new demonstration replaces the old
        Assert.True(next.IsActive);
    }

    [Fact]
    public void TheOutcomePresentationPopsInDropsItsTitleAndBreathes()
    {
        using var world = new GameWorld().Start();
        var screen = world.Find("Canvas/LevelComplete");
        var animation = screen.GetComponent<PresentationAnimation>()!;
        var panel = screen.Transform.Find("Panel")!;
        var title = (RectTransform)screen.Transform.Find("Panel/Title")!;
        var backdrop = screen.Transform.Find("Backdrop")!.SceneObject.GetComponent<Image>()!;
        // The resting values are read before Play, because the intro moves the title and fades the
        // backdrop away from them.
        var restTitle = title.AnchoredPosition;
        var restAlpha = backdrop.Color.A;

        screen.SetActive(true);
        animation.Play();
        world.Step();
        // One frame in, the intro is still near its start: the panel is small, the backdrop is
        // fainter than at rest and the title hangs more than 100 units above its place.
        Assert.True(panel.LocalScale.X < 0.3f);
        Assert.True(backdrop.Color.A < restAlpha);
        Assert.True(title.AnchoredPosition.Y > restTitle.Y + 100);

        world.StepSeconds(animation.IntroDuration);
        Assert.Equal(restTitle.Y, title.AnchoredPosition.Y, 2);
        Assert.Equal(restAlpha, backdrop.Color.A, 3);
        Assert.True(animation.IsPlaying); // breathing

        // The breathing is measured as the spread between the largest and smallest scale over 50
        // frames, so the test does not depend on where in the cycle it starts.
        var scales = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            world.Step();
            scales.Add(panel.LocalScale.X);
        }
        Assert.True(scales.Max() - scales.Min() > 0.02f);

        // Hiding the screen in mid-breath must stop the animation and restore the exact resting
        // pose; otherwise the next showing would take a half-animated pose as its rest.
        screen.SetActive(false);
        Assert.False(animation.IsPlaying);
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.Equal(restTitle, title.AnchoredPosition);
    }
}
