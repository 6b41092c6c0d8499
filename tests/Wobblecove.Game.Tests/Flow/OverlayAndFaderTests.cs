/*
 * Runs a loading overlay and a screen fader in an engine and checks them by advancing its time.
 * xUnit builds a new instance of the test class for each test, so the log capture and the engine
 * in the fields are fresh every time, and Dispose releases them afterwards. The overlay tests read
 * the requested ads from RecordedInterstitials; the fader tests get their scene from the
 * constructor and read the drawn result through Drawn.
 */
using Wobblecove.Game.Flow;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Flow;

/// <summary>An ad-mediation client that remembers the placements it was asked for.</summary>
internal sealed class RecordedInterstitials : IAdMediationClient
{
    public List<int> Placements { get; } = [];

    public void Initialize(bool userConsent) { }

    public void ShowInterstitial(int placement) => Placements.Add(placement);
}

public sealed class LoadingOverlayTests : IDisposable
{
    private readonly LogCapture _log = Log.Capture(quiet: true);
    private readonly Engine _engine = new();
    private readonly RecordedInterstitials _ads = new();
    private LoadingScene1 _overlay = null!;
    private Image _bar = null!;

    public LoadingOverlayTests()
    {
        // Set before any scene is built, so an overlay's request lands in the list that the
        // assertions read.
        _engine.Services.AdMediation = _ads;
    }

    public void Dispose()
    {
        // The engine goes first, so anything logged while it is disposed still reaches the
        // capture.
        _engine.Dispose();
        _log.Dispose();
    }

    private void Build(int? adNumber)
    {
        _engine.BuildScene("Deck", () =>
        {
            // The bar starts half full, so a later reading of 0 proves that the overlay emptied
            // it.
            _bar = new GameObject("Bar").AddComponent<Image>(i => i.FillAmount = 0.5f);
            _overlay = new GameObject("Overlay").AddComponent<LoadingScene1>(o =>
            {
                o.bar = _bar;
                // With null the overlay keeps its own AdNumber, which the theory's first row
                // expects to be 0.
                if (adNumber is { } n) o.AdNumber = n;
            });
        });
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(3, 3)]
    public void The_bar_fills_in_about_a_second_then_one_interstitial_is_asked_for_and_the_overlay_hides(int? adNumber, int placement)
    {
        Build(adNumber);
        Assert.Equal(0f, _bar.FillAmount);
        _engine.RunSeconds(0.9f);
        Assert.True(_overlay.GameObject.ActiveSelf);
        Assert.Empty(_ads.Placements);

        // 0.9 s plus 0.2 s is past the fill of about one second; the 30 extra frames would expose
        // a second request.
        _engine.RunSeconds(0.2f);
        _engine.RunFrames(30);

        Assert.Equal(new[] { placement }, _ads.Placements);
        Assert.False(_overlay.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_overlay_shown_again_runs_again()
    {
        Build(2);
        _engine.RunSeconds(1.2f);
        // Activating the object is enough to empty the bar, as no frame runs before the next
        // assertion. The recorder is not cleared, so both runs show up as 2, 2.
        _overlay.GameObject.SetActive(true);
        Assert.Equal(0f, _bar.FillAmount);
        _engine.RunSeconds(1.2f);
        Assert.Equal(new[] { 2, 2 }, _ads.Placements);
        Assert.False(_overlay.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_overlay_without_a_bar_says_so_and_finishes_at_once()
    {
        _engine.BuildScene("Deck", () => _overlay = new GameObject("Overlay").AddComponent<LoadingScene1>());
        _engine.Step();
        Assert.Equal(new[] { 0 }, _ads.Placements);
        Assert.False(_overlay.GameObject.ActiveSelf);
        Assert.Single(_log.Errors);
    }
}

public sealed class ScreenFaderTests : IDisposable
{
    private readonly LogCapture _log = Log.Capture(quiet: true);
    private readonly Engine _engine = new();
    private ScreenFader _fader = null!;

    public ScreenFaderTests()
    {
        _engine.BuildScene("Hall", () => _fader = new GameObject("Fader").AddComponent<ScreenFader>());
    }

    public void Dispose()
    {
        _engine.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Assert.Single makes each call also a check that exactly one overlay is drawn, so a test that
    /// expects none must build its own list.
    /// </summary>
    private ScreenOverlayDrawItem Drawn()
    {
        var list = new UiDrawList();
        _engine.Ui.BuildUiDrawList(list);
        return Assert.Single(list.Overlays);
    }

    [Fact]
    public void A_new_fader_starts_opaque_over_the_whole_screen_on_top_and_clears_in_1_25_seconds()
    {
        Assert.Same(_fader, ScreenFader.instance);
        var first = Drawn();
        Assert.Equal(1f, first.Color.A);
        Assert.Equal(-1000, first.Depth);
        Assert.Equal(new PixelRect(0, 0, 1920, 1080), first.Rect);

        // Half of 1.25 s leaves an alpha of about 0.5, and the second half brings it to 0.
        _engine.RunSeconds(0.625f);
        Assert.InRange(Drawn().Color.A, 0.48f, 0.52f);
        _engine.RunSeconds(0.625f);
        Assert.Equal(0f, Drawn().Color.A, 3);
        _engine.RunSeconds(1f);
        Assert.Equal(0f, _fader.Opacity);
    }

    [Fact]
    public void Faded_out_a_fader_stays_opaque_and_a_second_fade_out_changes_nothing()
    {
        _engine.RunSeconds(1.5f);
        _fader.sceneLoaded(1);
        // 1.2 / 1.25 is 0.96, just short of opaque; the next 0.1 s passes the end of the fade.
        _engine.RunSeconds(1.2f);
        Assert.InRange(_fader.Opacity, 0.9f, 0.99f);
        _engine.RunSeconds(0.1f);
        Assert.Equal(1f, _fader.Opacity);
        _fader.sceneLoaded(1);
        // A fade restarted from clear would only have reached 1 / 1.25 = 0.8 by now, so an exact 1
        // rules that out.
        _engine.RunSeconds(1f);
        Assert.Equal(1f, _fader.Opacity);
        Assert.Equal(1f, Drawn().Color.A);
    }

    [Fact]
    public void A_disabled_fader_neither_draws_nor_fades()
    {
        _fader.Enabled = false;
        // An enabled fader would be down to 1 - 0.5 / 1.25 = 0.6 after this.
        _engine.RunSeconds(0.5f);
        var list = new UiDrawList();
        _engine.Ui.BuildUiDrawList(list);
        Assert.Empty(list.Overlays);
        _fader.Enabled = true;
        Assert.Equal(1f, Drawn().Color.A);
    }

    [Fact]
    public void The_picture_keeps_its_colours_and_the_fader_goes_off_record_with_its_scene()
    {
        var sprite = new Sprite("fade.svg", new System.Numerics.Vector2(8f, 8f));
        _fader.FadingTexture = sprite;
        _engine.Step();
        Assert.Same(sprite, Drawn().Sprite);
        Assert.Equal(1f, Drawn().Color.R);

        // Building another scene replaces the fader's scene, and the static instance has to go
        // with it.
        _engine.BuildScene("Empty", () => { });
        Assert.Null(ScreenFader.instance);
        Assert.Empty(_log.Errors);
    }
}
