using System.Collections;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.App.Tooltips;

/// <summary>
/// One tooltip view of a style: a bubble per content type and an arrow above and below. It places itself over
/// or under the tapped element, keeps inside the screen, and closes at the next press anywhere; a tap on the
/// element whose tooltip that press closed does not open it again at once.
/// </summary>
public sealed class TooltipView : Behaviour
{
    public const float ScreenSafeSpaceOffset = 0.95f;
    public const float OpenDuration = 0.22f;

    public List<TooltipObject> tooltipObjects = new();
    public ScreenSortingManualHandler sortingManualHandler = null!;
    public RectTransform up = null!;
    public RectTransform down = null!;

    Transform? _lastCallerObject;
    bool _canOpen = true;
    bool _visualsActive;
    Tween? _opening;

    public bool VisualsActive => _visualsActive;

    public Transform? LastCaller => _lastCallerObject;

    RectTransform Rect => (RectTransform)Transform;

    CanvasGroup Group => GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    /// <summary>True for a new caller, or when no press is closing this view; otherwise forgets the caller and refuses once.</summary>
    public bool CanShowTooltip(Transform callerObject)
    {
        if (!ReferenceEquals(callerObject, _lastCallerObject) || _canOpen) return true;
        _lastCallerObject = null;
        return false;
    }

    public TooltipObject? GetTooltipObject(TooltipType type)
    {
        foreach (var o in tooltipObjects)
            if (o is not null && o.Type == type) return o;
        return null;
    }

    /// <summary>Chooses the side, the arrow and the offset, centres or keeps the bubble on screen, and aims the arrow at the caller.</summary>
    public void HandlePositions(Vector3 tooltipPosition, Vector3 callerPosition, Vector3 centerPosition, float verticalOffset,
        HorizontalViewType horizontalViewType, VerticalViewType verticalViewType, TooltipObject tooltipObject)
    {
        var rect = Rect;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        up.AnchoredPosition = new Vector2(0, up.AnchoredPosition.Y);
        down.AnchoredPosition = new Vector2(0, down.AnchoredPosition.Y);
        var above = IsAbove(verticalViewType, tooltipPosition.Y, centerPosition.Y);
        var at = rect.AnchoredPosition;
        if (horizontalViewType == HorizontalViewType.Centered) at.X = 0;
        Place(at, above, verticalOffset);
        // A bubble with no room on its side (a chest near the top of the map) opens on the other side instead.
        Lagoon.Engine.UI.UpdateLayout();
        var bounds = rect.WindowBounds();
        var height = World.Platform.ScreenSize.Y;
        var margin = (1 - ScreenSafeSpaceOffset) * height;
        if (above ? bounds.YMin < margin : bounds.YMax > height - margin) Place(at, !above, verticalOffset);
        if (horizontalViewType == HorizontalViewType.Dynamic) DoWithFrameDelay(1, () => KeepInsideScreen(tooltipObject));
        DoWithFrameDelay(2, () => AimArrows(callerPosition.X));
    }

    void Place(Vector2 at, bool above, float verticalOffset)
    {
        var rect = Rect;
        down.GameObject.Parent!.SetActive(above);
        up.GameObject.Parent!.SetActive(!above);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(at.X, at.Y + (above ? verticalOffset : -verticalOffset));
        rect.Pivot = new Vector2(rect.Pivot.X, above ? 0 : 1);
    }

    /// <summary>Whether the bubble opened below its caller (its arrow on top).</summary>
    public bool OpensBelow => up.GameObject.Parent!.ActiveSelf;

    // The arrow's half width and the bubble's corner: the arrow stays on the straight part of the edge.
    const float ArrowInset = 40f + 34f;

    /// <summary>The side the bubble opens on: a caller in the upper half gets it below when the side is dynamic.</summary>
    public static bool IsAbove(VerticalViewType type, float tooltipY, float centreY) => type switch
    {
        VerticalViewType.AlwaysOnTop => true,
        VerticalViewType.AlwaysOnBottom => false,
        _ => !(tooltipY > centreY),
    };

    /// <summary>
    /// The pivot x that keeps a bubble of <paramref name="width"/> at <paramref name="anchoredX"/> within 0.45 of a
    /// 2688-high screen's width either side of the centre.
    /// </summary>
    public static float KeepInsidePivotX(float anchoredX, float width, int screenWidth, int screenHeight)
    {
        if (screenHeight <= 0 || width <= 0) return 0.5f;
        var w = (float)((long)screenWidth * CanvasScaler.ReferenceHeight / screenHeight);
        var right = MathF.Max(0, anchoredX + width / 2 - (ScreenSafeSpaceOffset * w - w / 2));
        var left = MathF.Min(0, anchoredX - width / 2 + (w / 2 - (1 - ScreenSafeSpaceOffset) * w));
        return 0.5f + (right + left) / width;
    }

    void KeepInsideScreen(TooltipObject tooltipObject)
    {
        var size = World.Platform.ScreenSize;
        var rect = Rect;
        var x = KeepInsidePivotX(rect.AnchoredPosition.X, tooltipObject.Container.SizeDelta.X, (int)size.X, (int)size.Y);
        rect.Pivot = new Vector2(x, rect.Pivot.Y);
    }

    void AimArrows(float callerX)
    {
        Lagoon.Engine.UI.UpdateLayout();
        // Aimed at the caller, but never past the bubble's edge: a centred bubble over a caller at the side points
        // from as near it as the bubble reaches.
        var reach = MathF.Max(0, Rect.Rect.Width / 2 - ArrowInset);
        foreach (var arrow in new[] { up, down })
        {
            var p = arrow.Position;
            arrow.Position = new Vector3(callerX, p.Y, p.Z);
            Lagoon.Engine.UI.UpdateLayout();
            var a = arrow.AnchoredPosition;
            if (MathF.Abs(a.X) > reach) arrow.AnchoredPosition = new Vector2(Math.Clamp(a.X, -reach, reach), a.Y);
        }
    }

    /// <summary>Sorts the view's canvases, remembers the caller, and fades the bubble in a few frames later.</summary>
    public void ShowTooltip(Transform callerObject, TooltipViewType viewType, int baseSorting)
    {
        sortingManualHandler.HandleSorting(baseSorting);
        _lastCallerObject = callerObject;
        var group = Group;
        group.Alpha = 0;
        _visualsActive = true;
        DoWithFrameDelay(3, () =>
        {
            if (!_visualsActive) return;
            PlayOpen();
            group.Alpha = 1;
        });
    }

    void PlayOpen()
    {
        _opening?.Kill();
        Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
        _opening = Transform.ScaleTo(1f, OpenDuration).SetEase(Ease.OutBack).SetUnscaled().SetLink(GameObject);
    }

    public void HideScreen()
    {
        _visualsActive = false;
        up.GameObject.Parent!.SetActive(false);
        down.GameObject.Parent!.SetActive(false);
        foreach (var o in tooltipObjects)
            if (o is not null) o.Container.GameObject.SetActive(false);
    }

    /// <summary>Any press closes the view and keeps it shut until the release, so that same tap cannot reopen it.</summary>
    protected override void Update()
    {
        var input = World.Input;
        if (input.WasPressed() && _visualsActive)
        {
            _canOpen = false;
            HideScreen();
        }
        if (input.WasReleased()) _canOpen = true;
    }

    /// <summary>Runs the action after exactly <paramref name="frameDelay"/> frames (at once for 0).</summary>
    public void DoWithFrameDelay(int frameDelay, Action action)
    {
        if (frameDelay <= 0)
        {
            action();
            return;
        }
        StartRoutine(AfterFrames(frameDelay, action));
    }

    static IEnumerator AfterFrames(int frames, Action action)
    {
        for (var i = 0; i < frames; i++) yield return null;
        action();
    }
}
