using System.Numerics;

namespace Lagoon.Engine;

/// <summary>
/// A vertical list over a scroll rect that keeps views only for the rows in sight, reusing the rest.
/// Rows may differ in size; sizes come from the source and may change with an animation.
/// </summary>
public sealed class RecyclingList : Behaviour
{
    readonly List<float> sizes = new();
    readonly List<float> offsets = new();
    float[] fromSizes = [];
    float[] toSizes = [];
    readonly List<ListCell> active = new();
    readonly Dictionary<string, List<ListCell>> pool = new();
    ScrollRect? scroll;
    int firstVisible = -1;
    int lastVisible = -2;

    // Jump animation.
    bool jumping;
    float jumpFrom;
    float jumpTo;
    float jumpTime;
    float jumpDuration;
    Func<float, float>? jumpEase;
    Action? jumpDone;

    // Size animation.
    bool resizing;
    float resizeTime;
    float resizeDuration;
    Func<float, float>? resizeEase;

    public IRecyclingListSource? Source { get; set; }

    public float Spacing { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Extra rows kept alive beyond each edge of the view.</summary>
    public float LookAhead { get; set; }

    /// <summary>Called when a view starts (true) or stops (false) showing a row.</summary>
    public event Action<ListCell, bool>? CellVisibilityChanged;

    public ScrollRect ScrollRect => scroll ??= GetComponent<ScrollRect>() ?? GameObject.AddComponent<ScrollRect>();

    public RectTransform Content
    {
        get
        {
            var s = ScrollRect;
            if (s.Content is null)
            {
                var content = (RectTransform)UI.CreateObject("Content", s.ViewRect.GameObject).Transform;
                s.Content = content;
            }
            return s.Content;
        }
    }

    public int CellCount => sizes.Count;

    public IReadOnlyList<ListCell> ActiveCells => active;

    /// <summary>Distance from the top of the content to the top of the view.</summary>
    public float ScrollPosition
    {
        get => Content.AnchoredPosition.Y;
        set
        {
            var c = Content;
            c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, System.Math.Clamp(value, 0, ScrollSize));
            UpdateVisible(force: false);
        }
    }

    /// <summary>How far the list can scroll.</summary>
    public float ScrollSize => MathF.Max(0, ContentHeight - ViewHeight);

    public float ContentHeight => sizes.Count == 0 ? PaddingTop + PaddingBottom : offsets[^1] + sizes[^1] + PaddingBottom;

    float ViewHeight => ScrollRect.ViewRect.Rect.Height;

    protected override void Awake()
    {
        UI.EnsureRect(GameObject);
        var s = ScrollRect;
        s.Horizontal = false;
        s.Vertical = true;
        s.OnValueChanged.AddListener(_ => UpdateVisible(force: false));
        if (GetComponent<RectMask>() is null && GetComponent<Mask>() is null && s.Viewport is null) GameObject.AddComponent<RectMask>();
    }

    /// <summary>A pooled view with the identifier, or a new one from the factory.</summary>
    public T GetCellView<T>(string identifier, Func<T> create) where T : ListCell
    {
        if (pool.TryGetValue(identifier, out var list))
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var cell = list[i];
                list.RemoveAt(i);
                if (cell is T typed && !cell.IsDestroying) return typed;
            }
        }
        var made = create();
        made.Identifier = identifier;
        return made;
    }

    /// <summary>Re-reads the count and sizes and rebuilds the views, keeping the scroll offset (clamped) unless told to go to the top.</summary>
    public void ReloadData(bool keepOffset = true)
    {
        var position = keepOffset ? ScrollPosition : 0;
        CutJumpShort();
        resizing = false;
        ReadSizes(sizes);
        Recalculate();
        for (var i = active.Count - 1; i >= 0; i--) Recycle(i);
        ScrollRect.StopMovement();
        var c = Content;
        c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, System.Math.Clamp(position, 0, ScrollSize));
        UpdateVisible(force: true);
    }

    void ReadSizes(List<float> into)
    {
        into.Clear();
        var source = Source;
        if (source is null) return;
        var count = System.Math.Max(0, source.GetNumberOfCells(this));
        for (var i = 0; i < count; i++)
        {
            var s = source.GetCellViewSize(this, i);
            into.Add(float.IsFinite(s) && s > 0 ? s : 0);
        }
    }

    void Recalculate()
    {
        offsets.Clear();
        var y = PaddingTop;
        for (var i = 0; i < sizes.Count; i++)
        {
            offsets.Add(y);
            y += sizes[i] + Spacing;
        }
        var c = Content;
        c.AnchorMin = new Vector2(0, 1);
        c.AnchorMax = new Vector2(1, 1);
        c.Pivot = new Vector2(0.5f, 1);
        c.SizeDelta = new Vector2(0, ContentHeight);
    }

    /// <summary>
    /// Scrolls so the row's point <paramref name="cellOffset"/> (0 top, 1 bottom of the row) sits at
    /// <paramref name="scrollerOffset"/> of the view (0 top, 1 bottom), eased over <paramref name="tweenTime"/>
    /// unscaled seconds (0 at once). With <paramref name="useSpacing"/> the row's extent takes in half the gap on
    /// each side. The target is clamped to the list's ends; <paramref name="jumpComplete"/> runs once it is reached.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0, float cellOffset = 0, bool useSpacing = true,
        Func<float, float>? ease = null, float tweenTime = 0, Action? jumpComplete = null)
    {
        var onComplete = jumpComplete;
        var duration = tweenTime;
        CutJumpShort();
        if (sizes.Count == 0)
        {
            onComplete?.Invoke();
            return;
        }
        dataIndex = System.Math.Clamp(dataIndex, 0, sizes.Count - 1);
        var top = offsets[dataIndex];
        var extent = sizes[dataIndex];
        if (useSpacing && Spacing > 0)
        {
            top -= Spacing * 0.5f;
            extent += Spacing;
        }
        var target = top + extent * cellOffset - ViewHeight * scrollerOffset;
        target = System.Math.Clamp(target, 0, ScrollSize);
        ScrollRect.StopMovement();
        if (duration <= 0 || !float.IsFinite(duration))
        {
            jumping = false;
            ScrollPosition = target;
            onComplete?.Invoke();
            return;
        }
        jumping = true;
        jumpFrom = ScrollPosition;
        jumpTo = target;
        jumpTime = 0;
        jumpDuration = duration;
        jumpEase = ease;
        jumpDone = onComplete;
    }

    public bool IsJumping => jumping;

    // A jump cut short by another (or by a reload) still reports completion, so nothing waiting on it hangs.
    void CutJumpShort()
    {
        if (!jumping) return;
        jumping = false;
        var done = jumpDone;
        jumpDone = null;
        done?.Invoke();
    }

    /// <summary>The view showing a row, or null when the row is out of sight.</summary>
    public ListCell? GetCellViewAtDataIndex(int dataIndex)
    {
        for (var i = 0; i < active.Count; i++)
            if (active[i].DataIndex == dataIndex) return active[i];
        return null;
    }

    public void RefreshActiveCellViews()
    {
        for (var i = 0; i < active.Count; i++) active[i].RefreshCellView();
    }

    /// <summary>Re-reads the sizes and eases every row from its old size to its new one.</summary>
    public void ResizeCells(float duration, Func<float, float>? ease = null)
    {
        var next = new List<float>();
        ReadSizes(next);
        if (next.Count != sizes.Count || duration <= 0 || !float.IsFinite(duration))
        {
            ReloadData();
            return;
        }
        fromSizes = sizes.ToArray();
        toSizes = next.ToArray();
        resizing = true;
        resizeTime = 0;
        resizeDuration = duration;
        resizeEase = ease;
    }

    protected override void LateUpdate()
    {
        var dt = World.Time.UnscaledDeltaTime;
        if (resizing)
        {
            resizeTime += dt;
            var k = UIEasing.Apply(resizeEase, resizeTime / resizeDuration);
            for (var i = 0; i < sizes.Count; i++) sizes[i] = MathUtil.LerpUnclamped(fromSizes[i], toSizes[i], k);
            Recalculate();
            for (var i = 0; i < active.Count; i++) Place(active[i]);
            if (resizeTime >= resizeDuration) resizing = false;
            var c = Content;
            if (c.AnchoredPosition.Y > ScrollSize) c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, ScrollSize);
            UpdateVisible(force: true);
        }
        if (jumping)
        {
            jumpTime += dt;
            var t = jumpTime / jumpDuration;
            ScrollRect.StopMovement();
            ScrollPosition = MathUtil.LerpUnclamped(jumpFrom, jumpTo, UIEasing.Apply(jumpEase, t));
            if (t >= 1)
            {
                jumping = false;
                var done = jumpDone;
                jumpDone = null;
                done?.Invoke();
            }
        }
        UpdateVisible(force: false);
    }

    void UpdateVisible(bool force)
    {
        if (Source is null || ScrollRect.Content is null) return;
        var top = ScrollPosition - LookAhead;
        var bottom = ScrollPosition + ViewHeight + LookAhead;
        var first = FirstEndingBelow(top);
        var last = first;
        while (last + 1 < sizes.Count && offsets[last + 1] < bottom) last++;
        if (first >= sizes.Count) last = first - 1;
        if (!force && first == firstVisible && last == lastVisible) return;
        firstVisible = first;
        lastVisible = last;

        for (var i = active.Count - 1; i >= 0; i--)
            if (active[i].DataIndex < first || active[i].DataIndex > last) Recycle(i);
        for (var index = first; index <= last; index++)
        {
            if (GetCellViewAtDataIndex(index) is { } shown)
            {
                Place(shown);
                continue;
            }
            ListCell cell;
            try
            {
                cell = Source.GetCellView(this, index, index);
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
                continue;
            }
            if (cell is null) continue;
            cell.DataIndex = index;
            cell.CellIndex = index;
            if (cell.GameObject.Parent != Content.GameObject) cell.GameObject.SetParent(Content.GameObject, worldPositionStays: false);
            Place(cell);
            cell.GameObject.SetActive(true);
            active.Add(cell);
            NotifyVisibility(cell, true);
        }
    }

    /// <summary>Index of the first row whose bottom lies below <paramref name="y"/> (binary search over the offsets).</summary>
    int FirstEndingBelow(float y)
    {
        int lo = 0, hi = sizes.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (offsets[mid] + sizes[mid] <= y) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    void Place(ListCell cell)
    {
        var i = cell.DataIndex;
        if (i < 0 || i >= sizes.Count) return;
        var rt = cell.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, sizes[i]);
        rt.AnchoredPosition = new Vector2(0, -offsets[i]);
    }

    void Recycle(int activeIndex)
    {
        var cell = active[activeIndex];
        active.RemoveAt(activeIndex);
        if (cell.IsDestroying) return;
        cell.GameObject.SetActive(false);
        cell.DataIndex = -1;
        if (!pool.TryGetValue(cell.Identifier, out var list)) pool[cell.Identifier] = list = new List<ListCell>();
        list.Add(cell);
        NotifyVisibility(cell, false);
    }

    void NotifyVisibility(ListCell cell, bool visible)
    {
        try
        {
            CellVisibilityChanged?.Invoke(cell, visible);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }
}
