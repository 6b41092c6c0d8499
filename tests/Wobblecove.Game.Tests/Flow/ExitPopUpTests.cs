/*
 * Checks the exit question of a screen: the back key opens it, No closes it and Yes quits. Build
 * makes a scene in a real engine and keeps its objects in fields, HoldEscape feeds frames with the
 * key down, and the tests then read the active flags, the captured log and the record of played
 * sounds. Build has to run first in each test, because the object fields are null until the scene
 * is built.
 */
using Wobblecove.Game.Flow;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Flow;

public sealed class ExitPopUpTests : IDisposable
{
    private readonly LogCapture _log = Log.Capture(quiet: true);
    private readonly Engine _engine = new();
    private ExitPopUp _popup = null!;
    private GameObject _question = null!;
    private GameObject _backdrop = null!;
    private GameObject _page = null!;
    private GameObject[] _buttons = [];

    public void Dispose()
    {
        _engine.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Without a question only the popup's reference is null; the object itself still exists.
    /// </summary>
    private void Build(int buttons, bool withQuestion = true)
    {
        _engine.BuildScene("Screen", () =>
        {
            _question = new GameObject("ExitPopBg");
            _backdrop = new GameObject("Black");
            _page = new GameObject("PrivacyPage");
            _page.SetActive(false);
            _buttons = [.. Enumerable.Range(0, buttons).Select(i => new GameObject($"Button{i}"))];
            var source = new GameObject("Clicks").AddComponent<AudioSource>(s => s.PlayOnAwake = false);
            _popup = new GameObject("Exit").AddComponent<ExitPopUp>(p =>
            {
                p.ExitPopBg = withQuestion ? _question : null;
                p.blackTexture = _backdrop;
                // The extra null stands for an empty slot in the list, so hiding and showing must
                // step over it. With buttons = 0 the list is still one entry long, and that entry
                // is null.
                p.arrayOfButtonsToHide = [.. _buttons, null];
                p.pp_Page = _page;
                p.buttonAudioSource = source;
                p.buttonClickSound = new AudioClip("click", 0.1f);
            });
        });
    }

    private int ExitLines => _log.Lines.Count(l => l == ExitPopUp.ExitLine);

    /// <summary>
    /// Marks the key as held but never as newly pressed, so the popup has to react to a held key.
    /// That makes opening just once in five frames a real check.
    /// </summary>
    private void HoldEscape(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            var frame = new FrameInput();
            frame.KeysHeld.Add(Key.Escape);
            _engine.Step(frame);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_back_key_shows_the_question_once_hiding_the_buttons_and_no_puts_the_screen_back(int buttons)
    {
        Build(buttons);
        Assert.False(_question.ActiveSelf);
        Assert.False(_backdrop.ActiveSelf);

        HoldEscape(5);
        Assert.Equal(1, ExitLines);
        Assert.True(_question.ActiveSelf);
        Assert.True(_backdrop.ActiveSelf);
        Assert.All(_buttons, b => Assert.False(b.ActiveSelf));

        _popup.NoButton();
        Assert.False(_question.ActiveSelf);
        Assert.False(_backdrop.ActiveSelf);
        Assert.All(_buttons, b => Assert.True(b.ActiveSelf));
        Assert.Equal(1, _engine.Audio.Silent!.CountPlays("click"));
        Assert.Contains(_engine.Audio.Silent.Plays, p => p.ClipName == "click" && p.OneShot);

        // One frame without the key ends the first hold; the next hold then counts as a new press
        // and brings the second exit line.
        _engine.Step();
        HoldEscape(1);
        Assert.Equal(2, ExitLines);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void While_the_privacy_page_is_shown_the_back_key_leaves_the_question_shut()
    {
        Build(2);
        _page.SetActive(true);
        HoldEscape(3);
        Assert.Equal(0, ExitLines);
        Assert.False(_question.ActiveSelf);
        Assert.All(_buttons, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void Yes_clicks_and_quits()
    {
        Build(1);
        HoldEscape(1);
        _popup.YesButton();
        Assert.True(_engine.QuitRequested);
        Assert.Equal(1, _engine.Audio.Silent!.CountPlays("click"));
    }

    [Fact]
    public void Without_a_question_to_show_the_back_key_hides_no_buttons()
    {
        Build(2, withQuestion: false);
        HoldEscape(3);
        Assert.Equal(0, ExitLines);
        Assert.All(_buttons, b => Assert.True(b.ActiveSelf));
        // One error over three held frames: the complaint is not repeated while the key stays
        // down.
        Assert.Single(_log.Errors);
    }
}
