using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.MenuUi;

/// <summary>
/// Turns the scroll view on the same object into a pager: the content's children are pages of the
/// view's size side by side; a drag ends on the nearest page, a quick swipe moves one page, the optional
/// buttons step one page, and an optional row of icons marks the current page. Lays itself out only when
/// <see cref="StartAgain"/> is called, after the owner has added the pages.
/// </summary>
public sealed class SnapPager : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Page shown after <see cref="StartAgain"/>.</summary>
    public int startingPage;
    /// <summary>Longest drag, in seconds, that counts as a quick swipe.</summary>
    public float fastSwipeThresholdTime = 0.3f;
    /// <summary>Shortest travel, in pixels, of a quick swipe.</summary>
    public int fastSwipeThresholdDistance = 100;
    /// <summary>Easing rate towards the target page, per second.</summary>
    public float decelerationRate = 10f;
    /// <summary>Optional: steps one page back.</summary>
    public GameObject? prevButton;
    /// <summary>Optional: steps one page forward.</summary>
    public GameObject? nextButton;
    /// <summary>Optional: the icon of the other pages.</summary>
    public Sprite? unselectedPage;
    /// <summary>Optional: the icon of the current page.</summary>
    public Sprite? selectedPage;
    /// <summary>Optional: the container whose children are the page icons.</summary>
    public Transform? pageSelectionIcons;

    int _fastSwipeThresholdMaxLimit;
    ScrollRect? _scrollRectComponent;
    RectTransform? _scrollRectRect;
    RectTransform? _container;
    bool _horizontal = true;
    int _pageCount;
    int _currentPage;
    bool _lerp;
    Vector2 _lerpTo;
    readonly List<Vector2> _pagePositions = [];
    bool _dragging;
    float _timeStamp;
    Vector2 _startPosition;
    bool _showPageSelection;
    int _previousPageSelectionIndex = -1;
    readonly List<Image?> _pageSelectionImages = [];
    bool _buttonsBound;

    /// <summary>The current page.</summary>
    public int CurrentPage => _currentPage;
    /// <summary>The number of pages found by the last <see cref="StartAgain"/>.</summary>
    public int PageCount => _pageCount;
    /// <summary>True while easing towards a page.</summary>
    public bool IsEasing => _lerp;
    /// <summary>The content position that shows each page.</summary>
    public IReadOnlyList<Vector2> PagePositions => _pagePositions;

    /// <summary>Lays out pages, icons and buttons afresh; call it after the pages have been added.</summary>
    public void StartAgain()
    {
        _scrollRectComponent = GameObject.GetComponent<ScrollRect>();
        _scrollRectRect = GameObject.GetComponent<RectTransform>();
        _container = _scrollRectComponent?.Content;
        if (_scrollRectComponent == null || _scrollRectRect == null || _container == null)
        {
            Log.Warning($"SnapPager on '{GameObject.Name}' needs a scroll view with content");
            return;
        }
        _pageCount = LivePages(_container).Count;

        if (_scrollRectComponent.Horizontal && !_scrollRectComponent.Vertical) _horizontal = true;
        else if (!_scrollRectComponent.Horizontal && _scrollRectComponent.Vertical) _horizontal = false;
        else
        {
            Log.Warning("Confusing setting of horizontal/vertical direction. Default set to horizontal.");
            _horizontal = true;
        }

        _lerp = false;
        SetPagePositions();
        SetPage(startingPage);
        InitPageSelection();
        if (_showPageSelection) SetPageSelection(startingPage);

        if (_buttonsBound) return;
        _buttonsBound = true;
        nextButton?.GetComponent<Button>()?.OnClick.AddListener(NextScreen);
        prevButton?.GetComponent<Button>()?.OnClick.AddListener(PreviousScreen);
    }

    // Pages already on their way out (destroyed this frame) are not pages any more.
    static List<RectTransform> LivePages(RectTransform container)
    {
        var pages = new List<RectTransform>();
        foreach (var child in container.Children)
            if (!child.GameObject.IsDestroyPending && !child.GameObject.IsDestroyed && child is RectTransform rt) pages.Add(rt);
        return pages;
    }

    /// <summary>Places the pages side by side in the content and records the content position of each.</summary>
    public void SetPagePositions()
    {
        if (_container == null || _scrollRectRect == null) return;
        var size = _scrollRectRect.Rect.Size;
        int s = (int)(_horizontal ? size.X : size.Y);
        int n = _pageCount;
        var pages = LivePages(_container);
        _pagePositions.Clear();
        if (_horizontal)
        {
            _container.SizeDelta = new Vector2(n * s, 0);
            _container.AnchoredPosition = new Vector2(n * s / 2, 0);
        }
        else
        {
            _container.SizeDelta = new Vector2(0, n * s);
            _container.AnchoredPosition = new Vector2(0, n * s / 2);
        }
        for (int i = 0; i < n; i++)
        {
            var at = _horizontal
                ? new Vector2(s / 2 - n * s / 2 + i * s, 0)
                : new Vector2(0, n * s / 2 - s / 2 - i * s);
            if (i < pages.Count)
            {
                var page = pages[i];
                page.AnchoredPosition = at;
                // Each page is as large as the view along the paging axis.
                var sd = page.SizeDelta;
                page.SizeDelta = _horizontal ? sd with { X = s - (page.AnchorMax.X - page.AnchorMin.X) * n * s } : sd with { Y = s - (page.AnchorMax.Y - page.AnchorMin.Y) * n * s };
            }
            _pagePositions.Add(-at);
        }
        _fastSwipeThresholdMaxLimit = s;
    }

    /// <summary>Shows page <paramref name="aPageIndex"/> (clamped) at once.</summary>
    public void SetPage(int aPageIndex)
    {
        if (_pagePositions.Count == 0 || _container == null) return;
        aPageIndex = Math.Clamp(aPageIndex, 0, _pagePositions.Count - 1);
        _container.AnchoredPosition = _pagePositions[aPageIndex];
        _currentPage = aPageIndex;
    }

    /// <summary>Eases to page <paramref name="aPageIndex"/> (clamped).</summary>
    public void LerpToPage(int aPageIndex)
    {
        if (_pagePositions.Count == 0) return;
        aPageIndex = Math.Clamp(aPageIndex, 0, _pagePositions.Count - 1);
        _lerpTo = _pagePositions[aPageIndex];
        _lerp = true;
        _currentPage = aPageIndex;
    }

    /// <summary>Takes the page icons in use when both pictures are set and there is one icon per page.</summary>
    public void InitPageSelection()
    {
        _showPageSelection = unselectedPage != null && selectedPage != null;
        _pageSelectionImages.Clear();
        if (!_showPageSelection) return;
        var icons = pageSelectionIcons == null ? null : pageSelectionIcons.Children.Where(c => !c.GameObject.IsDestroyPending).ToList();
        if (icons == null || icons.Count != _pageCount)
        {
            Log.Warning("Different count of pages and selection icons - will not show page selection");
            _showPageSelection = false;
            return;
        }
        _previousPageSelectionIndex = -1;
        for (int i = 0; i < icons.Count; i++)
        {
            var image = icons[i].GameObject.GetComponent<Image>();
            if (image == null) Log.Warning("Page selection icon at position " + i + " is missing Image component");
            _pageSelectionImages.Add(image);
        }
    }

    /// <summary>Marks icon <paramref name="aPageIndex"/> as the current page's.</summary>
    public void SetPageSelection(int aPageIndex)
    {
        if (aPageIndex == _previousPageSelectionIndex) return;
        if (_previousPageSelectionIndex >= 0 && _previousPageSelectionIndex < _pageSelectionImages.Count
            && _pageSelectionImages[_previousPageSelectionIndex] is { } previous)
        {
            previous.Sprite = unselectedPage;
            previous.SetNativeSize();
        }
        if (aPageIndex >= 0 && aPageIndex < _pageSelectionImages.Count && _pageSelectionImages[aPageIndex] is { } current)
        {
            current.Sprite = selectedPage;
            current.SetNativeSize();
        }
        _previousPageSelectionIndex = aPageIndex;
    }

    /// <summary>The page whose position is nearest the content's (the lower one on a tie).</summary>
    public int GetNearestPage()
    {
        if (_pagePositions.Count == 0 || _container == null) return _currentPage;
        var at = _container.AnchoredPosition;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _pagePositions.Count; i++)
        {
            float d = Vector2.DistanceSquared(at, _pagePositions[i]);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>Eases one page forward.</summary>
    public void NextScreen() => LerpToPage(_currentPage + 1);

    /// <summary>Eases one page back.</summary>
    public void PreviousScreen() => LerpToPage(_currentPage - 1);

    protected override void Update()
    {
        if (!_lerp || _container == null) return;
        float f = Math.Clamp(decelerationRate * Time.DeltaTime, 0f, 1f);
        var at = _container.AnchoredPosition;
        at += (_lerpTo - at) * f;
        _container.AnchoredPosition = at;
        if (Vector2.DistanceSquared(at, _lerpTo) < 0.25f)
        {
            _container.AnchoredPosition = _lerpTo;
            _lerp = false;
            if (_scrollRectComponent != null) _scrollRectComponent.Velocity = Vector2.Zero;
        }
        if (_showPageSelection) SetPageSelection(GetNearestPage());
    }

    /// <summary>A new drag stops any easing.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        _lerp = false;
        _dragging = false;
    }

    /// <summary>Notes where and when the drag started; keeps the icons on the nearest page.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (_container == null) return;
        if (!_dragging)
        {
            _dragging = true;
            _timeStamp = Time.UnscaledTime;
            _startPosition = _container.AnchoredPosition;
        }
        else if (_showPageSelection) SetPageSelection(GetNearestPage());
    }

    /// <summary>A quick swipe moves one page; any other drag ends on the nearest page.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (_container == null) return;
        var at = _container.AnchoredPosition;
        float d = _horizontal ? _startPosition.X - at.X : at.Y - _startPosition.Y;
        if (Time.UnscaledTime - _timeStamp < fastSwipeThresholdTime
            && fastSwipeThresholdDistance < MathF.Abs(d) && MathF.Abs(d) < _fastSwipeThresholdMaxLimit)
        {
            if (d > 0) NextScreen(); else PreviousScreen();
        }
        else LerpToPage(GetNearestPage());
        _dragging = false;
    }
}
