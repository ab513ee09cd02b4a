/*
 * Plays the rating dialog end to end: StoreReview opens it through the service, a tap on a star or
 * on NotNow closes it, and the waiting flow then completes.
 */
using Engine.UI;
using Tarvo.Tests.Ui;

namespace Tarvo.Tests.Review;

public class RatingDialogViewTests
{
    [Theory]
    [InlineData("Panel/Card/Stars/Star1", 1)]
    [InlineData("Panel/Card/Stars/Star3", 3)]
    [InlineData("Panel/Card/Stars/Star5", 5)]
    [InlineData("Panel/Card/NotNow", 0)]
    public void The_dialog_shows_while_the_review_flow_waits_and_a_tap_closes_it_with_its_rating(string button, int stars)
    {
        using var ui = new WidgetFixture(WidgetFixture.RepositoryAssets);
        var service = new RatingDialogReviewService();
        var view = RatingDialogView.Attach(service);
        Assert.NotNull(view);
        bool completed = false;
        ui.Step();
        Assert.False(view.Showing);

        // The view also serves as the behaviour that runs the review task, so it must be attached
        // before the request.
        new StoreReview(service).RequestReview(view, () => completed = true);
        ui.Step();
        Assert.True(service.IsOpen);
        Assert.True(view.Showing);

        var target = view.Transform.Find(button)!.SceneObject.GetComponent<RectTransform>()!;
        ui.Tap(target);
        Assert.False(service.IsOpen);
        Assert.False(view.Showing);
        Assert.Equal(stars, service.LastStars);
        // The tap closes the dialog immediately, but the waiting flow needs another frame to see
        // that and call back. NotNow, with 0 stars, ends as NoError too.
        ui.Step();
        Assert.True(completed);
        Assert.Contains(ui.Log, m => m.Text == "CoAndroidReview end : NoError");
    }
}
