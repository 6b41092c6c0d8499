using System.Numerics;
using Wobblecove.Platform;

namespace Wobblecove.Game.Flow;

/// <summary>
/// Turns a sideways scroll view into pages: the content's children are the pages, equal in width and
/// side by side, and the view always comes to rest on one of them. The previous and next buttons glide
/// one page, a swipe snaps to a page when the finger lets go, and a row of icons shows which page is up
/// and takes the child to a page when one is tapped.
/// </summary>
public class MenuPageScroller : Behaviour
{
    /// <summary>
    /// A swipe that carried the view this far (in pages) from where it started turns the page even when
    /// it was slow: a third is far enough to be meant and short enough for a small hand.
    /// </summary>
    public const float TurnDistance = 1f / 3f;

    /// <summary>
    /// A swipe quicker than this, in pages per second over the whole drag, turns the page however short it
    /// was: a flick means "next", even if it only nudged the view.
    /// </summary>
    public const float QuickSwipeSpeed = 2f;

    /// <summary>The view whose content holds the pages.</summary>
    public ScrollView? scrollView;

    /// <summary>Glides one page back; not clickable on the first page.</summary>
    public Button? previousButton;

    /// <summary>Glides one page on; not clickable on the last page.</summary>
    public Button? nextButton;

    /// <summary>One object per page, in page order, each with an image; tapping one goes to its page.</summary>
    public GameObject?[] pageIcons = [];

    /// <summary>How long a glide to a page takes, in real seconds; zero or less jumps.</summary>
    public float glideTime = 0.3f;

    public Color currentIconColor = Color.White;

    public Color plainIconColor = new(1f, 1f, 1f, 0.4f);

    /// <summary>The current page's icon picture; null keeps the icon's own picture.</summary>
    public Sprite? currentIconSprite;

    /// <summary>The other icons' picture; null keeps the icon's own picture.</summary>
    public Sprite? plainIconSprite;

    /// <summary>Runs when the current page changes; <see cref="CurrentPage"/> is already the new page.</summary>
    public UiEvent onPageChanged = new();

    private bool _gliding;
    private float _glideFrom;
    private float _glideTo;
    private float _glideElapsed;

    private bool _wasDragging;
    private int _dragStartPage;
    private float _dragSeconds;

    /// <summary>The page shown, or being glided to; 0 is the first.</summary>
    public int CurrentPage { get; private set; }

    /// <summary>How many pages the content holds: its children.</summary>
    public int PageCount
    {
        get
        {
            var content = scrollView.IsAlive() ? scrollView.Content : null;
            return content.IsAlive() ? content.Transform.ChildCount : 0;
        }
    }

    /// <summary>Whether the view is moving towards a page by itself.</summary>
    public bool IsGliding => _gliding;

    protected override void Start()
    {
        if (previousButton.IsAlive()) previousButton.OnClick.AddListener(PreviousPage);
        if (nextButton.IsAlive()) nextButton.OnClick.AddListener(NextPage);
        var icons = pageIcons ?? [];
        for (int i = 0; i < icons.Length; i++)
        {
            var icon = icons[i];
            if (!icon.IsAlive()) continue;
            // An icon drawn without a button of its own still takes a tap.
            var button = icon.GetComponent<Button>() ?? icon.AddComponent<Button>();
            int page = i;
            button.OnClick.AddListener(() => GoToPage(page));
        }

        // Come to rest on whichever page the scene left the view nearest to, without a glide or an event.
        int count = PageCount;
        CurrentPage = count > 1 ? NearestPage(Position(), count) : 0;
        if (count > 1) SetPosition(PagePosition(CurrentPage, count));
        ShowPage();
    }

    protected override void Update()
    {
        int count = PageCount;
        bool dragging = scrollView.IsAlive() && scrollView.IsDragging;
        if (dragging)
        {
            if (!_wasDragging)
            {
                // The child has taken hold of the view: it is theirs until they let go.
                _gliding = false;
                _dragStartPage = CurrentPage;
                _dragSeconds = 0f;
            }
            _dragSeconds += Time.UnscaledDeltaTime;
            _wasDragging = true;
            return;
        }
        if (_wasDragging)
        {
            _wasDragging = false;
            if (count > 1) GoToPage(SwipeTarget(count));
        }
        if (_gliding) Glide(count);
    }

    public void NextPage() => GoToPage(CurrentPage + 1);

    public void PreviousPage() => GoToPage(CurrentPage - 1);

    /// <summary>Glides to the page, held to the pages there are; with one page or none nothing moves.</summary>
    public void GoToPage(int page)
    {
        int count = PageCount;
        if (count <= 1) return;
        page = Math.Clamp(page, 0, count - 1);
        _glideFrom = Position();
        _glideTo = PagePosition(page, count);
        _glideElapsed = 0f;
        _gliding = true;
        if (glideTime <= 0f) Glide(count);
        if (page == CurrentPage) return;
        CurrentPage = page;
        ShowPage();
        onPageChanged.Invoke();
    }

    /// <summary>
    /// Where a swipe that just ended goes: the page nearest to where it was let go, or, when that is still
    /// the page it started on, the neighbour in the swipe's direction if it went far enough or fast enough.
    /// </summary>
    private int SwipeTarget(int count)
    {
        float at = Position() * (count - 1);
        int nearest = NearestPage(Position(), count);
        if (nearest != _dragStartPage) return nearest;
        float moved = at - _dragStartPage;
        if (moved == 0f) return _dragStartPage;
        float speed = _dragSeconds > 0f ? MathF.Abs(moved) / _dragSeconds : float.PositiveInfinity;
        if (MathF.Abs(moved) < TurnDistance && speed < QuickSwipeSpeed) return _dragStartPage;
        return _dragStartPage + Math.Sign(moved);
    }

    private void Glide(int count)
    {
        if (count <= 1)
        {
            _gliding = false;
            return;
        }
        _glideElapsed += glideTime > 0f ? Time.UnscaledDeltaTime : 0f;
        float t = glideTime > 0f ? Math.Clamp(_glideElapsed / glideTime, 0f, 1f) : 1f;
        float eased = 1f - (1f - t) * (1f - t); // out-quad: quick off the mark, soft landing
        SetPosition(_glideFrom + (_glideTo - _glideFrom) * eased);
        if (t >= 1f) _gliding = false;
    }

    private void ShowPage()
    {
        int count = PageCount;
        if (previousButton.IsAlive()) previousButton.Interactable = count > 1 && CurrentPage > 0;
        if (nextButton.IsAlive()) nextButton.Interactable = count > 1 && CurrentPage < count - 1;
        var icons = pageIcons ?? [];
        for (int i = 0; i < icons.Length; i++)
        {
            var image = icons[i].IsAlive() ? icons[i]!.GetComponent<Image>() : null;
            if (image is null) continue;
            bool current = i == CurrentPage;
            image.Color = current ? currentIconColor : plainIconColor;
            var sprite = current ? currentIconSprite : plainIconSprite;
            if (sprite is not null) image.Sprite = sprite;
        }
    }

    private float Position() => scrollView.IsAlive() ? scrollView.NormalizedPosition.X : 0f;

    private void SetPosition(float x)
    {
        if (!scrollView.IsAlive()) return;
        scrollView.NormalizedPosition = new Vector2(x, scrollView.NormalizedPosition.Y);
    }

    private static float PagePosition(int page, int count) => (float)page / (count - 1);

    private static int NearestPage(float position, int count) => Math.Clamp((int)MathF.Round(position * (count - 1)), 0, count - 1);
}
