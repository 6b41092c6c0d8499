/*
 * Checks the pager that moves a scroll view page by page through buttons, swipes and icons. The
 * nested Pager builds the canvas and turns pointer positions into frames, so input takes the route
 * through the event system that a finger would. A test acts, calls Settle to let the glide finish,
 * and then compares the current page, the scroll position and the list of page changes. Positions
 * are in screen pixels for the pointer and relative to the canvas centre for the elements.
 */
using System.Numerics;
using Wobblecove.Game.Flow;
using Wobblecove.Platform;

namespace Wobblecove.Game.Tests.Flow;

public sealed class MenuPageScrollerTests
{
    /// <summary>
    /// Two different sprites, together with the two colours set below, let a test tell the current
    /// page's icon from the rest.
    /// </summary>
    private static readonly Sprite CurrentDot = new("dot-current", new Vector2(40, 40));
    private static readonly Sprite PlainDot = new("dot-plain", new Vector2(40, 40));

    /// <summary>
    /// A 400-wide view at the canvas centre (scale 1 on 1920 x 1080) over pages 400 wide each, so one page
    /// is 400 pixels of drag; the buttons sit below it and a row of dots below them.
    /// </summary>
    private sealed class Pager : IDisposable
    {
        public static readonly Vector2 Centre = new(960, 540);
        public static readonly Vector2 PreviousAt = Centre + new Vector2(-300, -300);
        public static readonly Vector2 NextAt = Centre + new Vector2(300, -300);

        /// <summary>
        /// One tracker serves all frames of a pager, so a release is seen against the press that
        /// came before it.
        /// </summary>
        private readonly PointerTracker _pointer = new();
        private readonly FrameInput _frame = new();

        public Pager(int pages = 3)
        {
            Engine.BuildScene("Selection", () =>
            {
                new GameObject("EventSystem").AddComponent<EventSystem>();
                var canvas = new GameObject("Canvas").AddComponent<Canvas>().Transform;
                var view = Add<ScrollView>("View", Vector2.Zero, new Vector2(400, 200), canvas);
                view.Vertical = false;
                // Without pages the content still gets the width of one, so it fills the view and
                // has no zero width.
                float width = Math.Max(pages, 1) * 400f;
                // The offset puts the content's left edge on the view's left edge at -200. Three
                // pages are 1200 wide, so the centre lies at 400 and the content spans -200 to
                // 1000, with page 0 in view.
                var content = Add<Image>("Content", new Vector2(-200 + width / 2, 0), new Vector2(width, 200), view.Transform);
                view.Content = content;
                for (int i = 0; i < pages; i++) new GameObject($"Deck{i}").Transform.SetParent(content.Transform, keepWorld: false);

                var previous = Add<Button>("Previous", new Vector2(-300, -300), new Vector2(100, 100), canvas);
                previous.GameObject.AddComponent<Image>().Size = new Vector2(100, 100);
                var next = Add<Button>("Next", new Vector2(300, -300), new Vector2(100, 100), canvas);
                next.GameObject.AddComponent<Image>().Size = new Vector2(100, 100);
                var icons = new GameObject?[pages];
                for (int i = 0; i < pages; i++) icons[i] = Add<Image>($"Dot{i}", IconOffset(i), new Vector2(40, 40), canvas).GameObject;

                Scroller = new GameObject("Pager").AddComponent<MenuPageScroller>(s =>
                {
                    s.scrollView = view;
                    s.previousButton = previous;
                    s.nextButton = next;
                    s.pageIcons = icons;
                    s.glideTime = 0.3f;
                    s.currentIconColor = Color.White;
                    s.plainIconColor = new Color(1f, 1f, 1f, 0.4f);
                    s.currentIconSprite = CurrentDot;
                    s.plainIconSprite = PlainDot;
                });
                // Notes the page at the moment of the event, so the list shows both how often it
                // fired and that the page was already updated by then.
                Scroller.onPageChanged.AddListener(() => Changes.Add(Scroller.CurrentPage));
                View = view;
            });
            Engine.Step();
        }

        public Engine Engine { get; } = new();
        public LogCapture Log { get; } = Platform.Log.Capture(quiet: true);
        public MenuPageScroller Scroller { get; private set; } = null!;
        public ScrollView View { get; private set; } = null!;
        public List<int> Changes { get; } = [];

        /// <summary>
        /// Runs from 0 on the first page to 1 on the last, so with three pages page 1 lies at 0.5.
        /// </summary>
        public float X => View.NormalizedPosition.X;

        public static Vector2 IconAt(int page) => Centre + IconOffset(page);

        /// <summary>
        /// Shared by the layout and by IconAt, so taps stay on the dots if the row is moved. Pages
        /// 0, 1 and 2 give x = -60, 0 and 60.
        /// </summary>
        private static Vector2 IconOffset(int page) => new(-60 + 60 * page, -420);

        private static T Add<T>(string name, Vector2 position, Vector2 size, Transform parent) where T : UiElement, new()
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, keepWorld: false);
            go.Transform.LocalPosition = new Vector3(position, 0f);
            var element = go.AddComponent<T>();
            element.Size = size;
            return element;
        }

        public void Frame(Vector2 position, bool held)
        {
            _pointer.Fill(_frame, position, held);
            Engine.Step(_frame);
        }

        public void Tap(Vector2 position)
        {
            // A click needs two frames, one with the pointer down and one with it up at the same
            // point.
            Frame(position, true);
            Frame(position, false);
        }

        /// <summary>Presses at the view's centre and moves <paramref name="dx"/> pixels in even steps over <paramref name="frames"/> frames, then lets go.</summary>
        public void Swipe(float dx, int frames)
        {
            Frame(Centre, true);
            // The frame count sets the speed, since the distance is fixed: -80 over 3 frames moves
            // about 27 pixels a frame, over 30 frames under 3. A negative dx pulls the content
            // left, towards later pages.
            for (int i = 1; i <= frames; i++) Frame(Centre + new Vector2(dx * i / frames, 0), true);
            // Lets go where the last move ended, so the release adds no distance of its own.
            Frame(Centre + new Vector2(dx, 0), false);
        }

        /// <summary>
        /// Longer than the glide time of 0.3 seconds, so a glide begun just before has ended.
        /// </summary>
        public void Settle() => Engine.RunSeconds(0.5f);

        public void Dispose()
        {
            Log.Dispose();
            Engine.Dispose();
        }
    }

    [Fact]
    public void Next_and_previous_glide_one_page_with_a_soft_landing_and_are_not_clickable_past_the_ends()
    {
        using var pager = new Pager();
        Assert.Equal(0, pager.Scroller.CurrentPage);
        Assert.False(pager.Scroller.previousButton!.Interactable);
        Assert.True(pager.Scroller.nextButton!.Interactable);

        pager.Tap(Pager.NextAt);
        // The page number changes with the click, before the view has got there; only the position
        // needs time.
        Assert.Equal(1, pager.Scroller.CurrentPage);
        // A glide at even speed would stand at 0.25 here, half of the way to 0.5, and so fall
        // outside the range below.
        pager.Engine.RunSeconds(0.15f);
        // Half the glide time has gone by and the view has gone more than half the way: it eases in to land.
        Assert.InRange(pager.X, 0.3f, 0.45f);
        pager.Settle();
        Assert.Equal(0.5f, pager.X, 4);
        Assert.False(pager.Scroller.IsGliding);

        pager.Tap(Pager.NextAt);
        pager.Settle();
        Assert.Equal(2, pager.Scroller.CurrentPage);
        Assert.Equal(1f, pager.X, 4);
        Assert.True(pager.Scroller.previousButton.Interactable);
        Assert.False(pager.Scroller.nextButton.Interactable);

        pager.Tap(Pager.NextAt);   // on the last page it takes no click
        pager.Settle();
        Assert.Equal(2, pager.Scroller.CurrentPage);

        pager.Tap(Pager.PreviousAt);
        // Comes while the glide to page 1 is still running, and must count from that target page
        // and not from where the view happens to be. The pager then ends on page 0.
        pager.Tap(Pager.PreviousAt);
        pager.Settle();
        Assert.Equal(0, pager.Scroller.CurrentPage);
        Assert.Equal(0f, pager.X, 4);
        Assert.False(pager.Scroller.previousButton.Interactable);
        Assert.Equal([1, 2, 1, 0], pager.Changes);
        Assert.Empty(pager.Log.Errors);
    }

    /// <summary>
    /// A page is 400 pixels, so a third is about 133: 80 falls short and turns the page only when
    /// quick, while 160 is enough at any of the speeds tried. 700 pixels are 1.75 pages, which is
    /// nearest to page 2.
    /// </summary>
    [Theory]
    [InlineData(-80f, 30, 0)]     // slow and short: snaps back
    [InlineData(-80f, 3, 1)]      // a quick flick of the same length turns the page
    [InlineData(-160f, 60, 1)]    // slow, but past a third of a page
    [InlineData(-700f, 60, 2)]    // carried most of the way across two pages: lands on the nearest
    [InlineData(300f, 3, 0)]      // a flick back from the first page has nowhere to go
    public void A_swipe_snaps_to_a_page_when_the_finger_lets_go(float dx, int frames, int expected)
    {
        using var pager = new Pager();

        pager.Swipe(dx, frames);
        pager.Settle();

        Assert.Equal(expected, pager.Scroller.CurrentPage);
        Assert.Equal(expected / 2f, pager.X, 4);
        // Snapping back to page 0 raises no event, and the long drag to page 2 raises one event
        // with 2, without one for page 1 on the way.
        Assert.Equal(expected == 0 ? [] : [expected], pager.Changes);
    }

    [Fact]
    public void A_swipe_back_from_a_later_page_turns_back_one_page()
    {
        using var pager = new Pager();
        pager.Scroller.GoToPage(2);
        pager.Settle();

        // The same length and speed as the quick flick above, but to the right, so it turns from
        // page 2 to page 1.
        pager.Swipe(80f, 3);
        pager.Settle();

        Assert.Equal(1, pager.Scroller.CurrentPage);
        Assert.Equal(0.5f, pager.X, 4);
    }

    [Fact]
    public void Tapping_an_icon_goes_to_its_page_and_the_icons_show_which_page_is_up()
    {
        using var pager = new Pager();
        AssertIcons(pager, current: 0);

        pager.Tap(Pager.IconAt(2));
        pager.Settle();
        Assert.Equal(2, pager.Scroller.CurrentPage);
        Assert.Equal(1f, pager.X, 4);
        AssertIcons(pager, current: 2);

        pager.Swipe(80f, 3);
        pager.Settle();
        AssertIcons(pager, current: 1);

        pager.Tap(Pager.IconAt(1));   // the page already up: no glide away, no event
        pager.Settle();
        Assert.Equal(0.5f, pager.X, 4);
        // Only the icon tap and the swipe are listed; the tap on the current page's icon added no
        // entry.
        Assert.Equal([2, 1], pager.Changes);
    }

    private static void AssertIcons(Pager pager, int current)
    {
        var icons = pager.Scroller.pageIcons;
        for (int i = 0; i < icons.Length; i++)
        {
            var image = icons[i]!.GetComponent<Image>()!;
            Assert.Equal(i == current ? CurrentDot : PlainDot, image.Sprite);
            // The alphas come from the two colours given to the scroller: 1 for the current page
            // and 0.4 for the others.
            Assert.Equal(i == current ? 1f : 0.4f, image.Color.A, 4);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void With_one_page_or_none_nothing_glides_and_nothing_fails(int pages)
    {
        using var pager = new Pager(pages);
        Assert.False(pager.Scroller.previousButton!.Interactable);
        Assert.False(pager.Scroller.nextButton!.Interactable);

        pager.Tap(Pager.NextAt);
        pager.Swipe(-300f, 3);
        // With no pages there are no icons, so there is nothing to tap.
        if (pages == 1) pager.Tap(Pager.IconAt(0));
        // Called directly, this goes past the button that takes no click, so the scroller itself
        // has to refuse a page beyond the end.
        pager.Scroller.NextPage();
        pager.Settle();

        Assert.Equal(0, pager.Scroller.CurrentPage);
        Assert.False(pager.Scroller.IsGliding);
        // Compared without rounding, unlike the other position checks: the view must end at
        // exactly 0.
        Assert.Equal(0f, pager.X);
        Assert.Empty(pager.Changes);
        Assert.Empty(pager.Log.Errors);
    }
}
