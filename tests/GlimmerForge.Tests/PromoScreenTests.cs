using GameEngine;
using GlimmerForge.Ads;
using GlimmerForge.Screens;

namespace GlimmerForge.Tests;

/// <summary>The promotional video view, set up after the ad client's init, shown and playing frames in the window, and on iOS not there.</summary>
public sealed class PromoScreenTests : GameHarness<AdsScreen>
{
    private readonly PromoScreen _promo = new();

    private void PromoFramesUntil(Func<bool> done) => FramesUntil(() =>
    {
        _promo.Update();
        return done();
    });

    [Fact]
    public void The_view_plays_the_promotion_and_parks_again_when_hidden()
    {
        _promo.Attach(Context);
        PromoFramesUntil(() => _promo.Loaded);
        Assert.False(_promo.Playing); // built and parked off screen until shown
        Painter.Texts.Clear();
        Ui.Begin(GlimmerForge.Ui.UiInput.None, 0);
        _promo.Draw(Ui, new GlimmerForge.Ui.UiRect(0, 0, 1256, 400));
        Ui.End();
        // The empty stage says what to press, not how the view is kept.
        Assert.Contains("Press Show (on the left) to play the promotion here; Hide takes it away.", string.Join(' ', Painter.Texts));
        Assert.DoesNotContain(Painter.Texts, t => t.Contains("parked", StringComparison.Ordinal));

        _promo.Show();
        PromoFramesUntil(() => _promo.OnScreen);
        var first = _promo.View()!.Texture!.Frame;
        Time.Advance(TimeSpan.FromSeconds(1));
        PromoFramesUntil(() => _promo.View()!.Texture!.Frame > first);
        Assert.True(_promo.Playing);
        var view = _promo.View()!;
        Assert.Equal("Frost sale: 2\u00d7 gems", view.Title);
        Assert.Equal(AdSimSetup.PromoVideoUrl, view.Texture!.FrameSource);
        Assert.Equal(PromoScreen.ViewPosition, view.Position);

        Painter.Texts.Clear();
        Ui.Begin(GlimmerForge.Ui.UiInput.None, 0);
        _promo.Draw(Ui, new GlimmerForge.Ui.UiRect(0, 0, 1256, 400));
        Ui.End();
        Assert.Contains("playing", Painter.Texts);
        Assert.Contains("Learn more", Painter.Texts);

        view.ClickButton!.Press();
        _promo.Hide();
        Assert.False(_promo.Playing);
        Assert.Contains(_promo.Events, e => e.EndsWith("hidden", StringComparison.Ordinal));
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
        _promo.Detach();
    }
}
