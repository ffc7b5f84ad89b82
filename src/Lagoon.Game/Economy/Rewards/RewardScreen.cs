using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.App.Scenes;
using Lagoon.Game.Economy;
using Lagoon.Game.Economy.Collect;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.UI;

namespace Lagoon.Game.Economy.Rewards;

/// <summary>
/// The slots of one layout (the layout for k reward types holds k) and, slot by slot, the flight that brings a card
/// from the screen's origin into it when the rewards came flying in.
/// </summary>
public sealed class RewardParent
{
    public List<RectTransform> rewardScreenItems = new();
    public List<CurvedCollectParameters> rewardScreenItemFlights = new();
}

/// <summary>Objects shown only when the screen is opened by one caller.</summary>
public sealed class RewardTypeReferences
{
    public RewardScreenType type;
    public List<GameObject> Objects = new();
}

/// <summary>
/// The pop-up that shows rewards a feature has granted delayed: merged, ordered, one card per type. Claiming in a
/// level releases them at once; on the map each card's icons fly to their counters and release as they land.
/// Each opening keeps its own record, so a pooled screen never mixes one opening's rewards or counts with the next.
/// </summary>
public sealed class RewardScreen : BaseScreen
{
    public const string ObjectName = nameof(ScreenType.RewardScreen);

    public List<RewardParent> rewardScreenContainersNonOrigin = new();
    public List<RewardParent> rewardScreenContainersWithOrigin = new();
    public readonly Dictionary<InventoryItemType, Func<GameObject, RewardScreenItem>> itemTemplates = new();
    public Func<GameObject, RewardScreenItem> defaultScreenItem = RewardScreenItem.Build;
    public RectTransform origin = null!;
    public float startOffsetDelay = 1f;
    public float originSpawnDuration = 1f;
    public ZuvoButton button = null!;
    public List<RewardTypeReferences> typeOnlyVisuals = new();

    public List<RewardScreenItem> createdItems = new();
    CanvasGroup? _canvasGroup;
    public bool canCollectRewards;

    /// <summary>One opening: what it shows and how far its icons have got.</summary>
    public sealed class Opening
    {
        public RewardScreenType Type;
        public Action? OnComplete;
        public Action? OnClaimClick;
        public RewardData[] Pending = [];
        public RewardData[] Shown = [];
        public RewardData[] Hidden = [];
        public int Landed, Arrived, Slots;
        public bool Claimed, Completed;
    }

    public Opening? Current { get; private set; }

    public static RewardScreen? Open(RewardScreenParameters parameters) => ScreenManager.ShowScreen(ScreenType.RewardScreen, parameters) as RewardScreen;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() => World.Current.Resources.RegisterTemplate("Screens/" + ScreenType.RewardScreen, Build);

    public List<RewardParent> RewardScreenContainers =>
        RewardScreenHelper.TryGetOrigin(out _, out _) ? rewardScreenContainersWithOrigin : rewardScreenContainersNonOrigin;

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        _canvasGroup ??= GetComponent<CanvasGroup>();
        AudioManager.PlayAudio(AudioType.RewardScreenOpen, false);
        var p = parameters as RewardScreenParameters ?? new RewardScreenParameters();
        // The previous opening's flights may still be landing: they keep their own record, this one starts clean.
        var opening = Current = new Opening { Type = p.rewardScreenType, OnComplete = p.onComplete, OnClaimClick = p.onClaimClick };
        canCollectRewards = false;
        button.Interactable = true;
        ClearItems();
        foreach (var entry in typeOnlyVisuals)
            foreach (var o in entry.Objects)
                o.SetActive(entry.type == opening.Type);
        var rewards = RewardScreenHelper.GetRewardData(opening.Type);
        if (rewards is null) return;
        opening.Pending = rewards;
        var ordered = RewardScreenHelper.OrderRewards([.. rewards.Simplify()]).ToArray();
        if (RewardScreenHelper.TryGetOrigin(out var from, out var settings) && settings is not null)
            DoTransition(opening, from!, ordered, settings);
        else
        {
            canCollectRewards = true;
            PrepareItems(opening, ordered, false);
        }
    }

    /// <summary>Destroys every card of the previous opening (flying ones are on the overlay, not here).</summary>
    void ClearItems()
    {
        foreach (var item in createdItems)
            if (!item.IsDestroying) GameObject.Destroy(item.GameObject);
        createdItems.Clear();
        foreach (var layout in RewardScreenContainers)
            foreach (var slot in layout.rewardScreenItems)
                for (var i = slot.GameObject.ChildCount - 1; i >= 0; i--) GameObject.Destroy(slot.GameObject.GetChild(i));
    }

    /// <summary>The rewards fly in from where the caller showed them, then the cards burst out of that spot into their slots.</summary>
    void DoTransition(Opening opening, RectTransform from, RewardData[] rewards, CurvedCollectParameters parameters)
    {
        var flight = parameters.Clone();
        flight.StartingFrom = from;
        flight.GoingTo = origin;
        if (_canvasGroup is { } group)
        {
            group.Alpha = 0;
            Tween.To(() => group.Alpha, a => group.Alpha = a, 1f, Math.Max(0.01f, flight.MovementDuration)).SetUnscaled().SetLink(GameObject);
        }
        CurvedCollect.Build(flight, onSequenceComplete: () =>
        {
            if (Current != opening) return;
            // The rectangle that flew itself now belongs to the screen: it sits on the origin and hides with it.
            if (!flight.SpawnInstance && !from.GameObject.IsDestroying) Centre(from, origin, from.SizeDelta);
            Tween.DelayedCall(originSpawnDuration, () =>
            {
                if (Current == opening) PrepareItems(opening, rewards, true);
            }).SetUnscaled().SetLink(GameObject);
        }).Play();
    }

    /// <summary>Puts <paramref name="rt"/> at the centre of <paramref name="parent"/>, at rest, <paramref name="size"/> big.</summary>
    internal static void Centre(RectTransform rt, RectTransform parent, Vector2 size)
    {
        rt.GameObject.SetParent(parent.GameObject, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = size;
        rt.LocalScale = Vector3.One;
    }

    // The origin opens into the cards: it shrinks away as they burst out of it.
    void OpenOrigin()
    {
        if (!RewardScreenHelper.TryGetOrigin(out var from, out _) || from!.GameObject.Parent != origin.GameObject) return;
        var t = from.Transform;
        t.ScaleTo(0f, 0.22f).SetEase(Ease.InBack).SetUnscaled().SetLink(from.GameObject).OnComplete(() =>
        {
            from.GameObject.SetActive(false);
            t.LocalScale = Vector3.One;
        });
    }

    /// <summary>One card per reward type in the layout for that many; more types than layouts use the largest.</summary>
    void PrepareItems(Opening opening, RewardData[] rewards, bool transitionEnabled)
    {
        if (_canvasGroup is { } group) group.Alpha = 1;
        createdItems = new List<RewardScreenItem>();
        if (transitionEnabled) AudioManager.PlayAudio(AudioType.GrandPrize, false);
        if (rewards.Length == 0) return;
        var layouts = RewardScreenContainers;
        var layout = layouts[Math.Min(rewards.Length, layouts.Count) - 1];
        var n = Math.Min(layout.rewardScreenItems.Count, rewards.Length);
        opening.Slots = n;
        opening.Shown = rewards[..n];
        opening.Hidden = rewards[n..];
        opening.Landed = opening.Arrived = 0;
        var coinsFirst = rewards[0].Type == InventoryItemType.Currency1;
        for (var i = 0; i < n; i++)
        {
            var slot = layout.rewardScreenItems[i];
            CurvedCollectParameters? flight = null;
            if (transitionEnabled && i < layout.rewardScreenItemFlights.Count)
            {
                flight = layout.rewardScreenItemFlights[i];
                flight.GoingTo = slot;
            }
            var template = itemTemplates.TryGetValue(rewards[i].Type, out var t) ? t : defaultScreenItem;
            // A card that flies starts on the origin, where the rewards came in.
            var item = template(flight is not null ? origin.GameObject : slot.GameObject);
            var rt = item.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
            rt.SizeDelta = slot.SizeDelta;
            if (i >= 1) item.startDelay += startOffsetDelay * (coinsFirst ? i - 1 : i);
            item.Prepare(rewards[i], rewards.Length, () => OnLanded(opening), transitionEnabled, flight, slot, () => OnArrived(opening));
            createdItems.Add(item);
        }
        if (!transitionEnabled) return;
        // The cards are dealt from one pile: the first to leave lies on top.
        for (var i = createdItems.Count - 1; i >= 0; i--) createdItems[i].GameObject.SetAsLastSibling();
        OpenOrigin();
    }

    void OnLanded(Opening opening)
    {
        opening.Landed++;
        if (opening.Landed < opening.Slots || opening.Completed) return;
        Complete(opening);
    }

    void Complete(Opening opening)
    {
        opening.Completed = true;
        opening.OnComplete?.Invoke();
        RewardScreenHelper.ResetRewardData(opening.Type);
    }

    void OnArrived(Opening opening)
    {
        opening.Arrived++;
        if (Current == opening && opening.Arrived >= opening.Slots) canCollectRewards = true;
    }

    /// <summary>The claim button.</summary>
    public void CollectClick()
    {
        var opening = Current;
        if (!canCollectRewards || opening is null || opening.Claimed) return;
        opening.Claimed = true;
        opening.OnClaimClick?.Invoke();
        button.Interactable = false;
        switch (SceneHandler.GetCurrentScene())
        {
            case SceneType.Game:
                opening.OnComplete?.Invoke();
                opening.Completed = true;
                foreach (var r in opening.Pending) InventoryHelper.ReduceDelayed(r.Type, r.Amount);
                RewardScreenHelper.ResetRewardData(opening.Type);
                ClearItems();
                HideScreen();
                break;
            case SceneType.Menu:
                // Types past the largest layout have no card to fly from: they count at once.
                foreach (var r in opening.Hidden) InventoryHelper.ReduceDelayed(r.Type, r.Amount);
                if (opening.Slots == 0 && opening.Pending.Length > 0) Complete(opening);
                foreach (var item in createdItems) item.Move();
                HideScreen();
                break;
        }
    }

    public override void HideScreen()
    {
        if (_canvasGroup is { } group) group.Alpha = 0;
        if (RewardScreenHelper.TryGetOrigin(out var from, out _)) from!.GameObject.SetActive(false);
        base.HideScreen();
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<RewardScreen>(ObjectName, parent);
        var look = ScreenKit.BuildLook(screen, "Rewards", new Vector2(1040, 980), "Claim", closeButton: false);
        var content = look.Content.GameObject;
        LevelEndScreens.Label(content, "Praise", "You got", 70, ScreenKit.BodyColor, -70, 800, 110);
        var row = EngineUI.CreateObject("Slots", content);
        var rrt = (RectTransform)row.Transform;
        rrt.Stretch();
        rrt.OffsetMax = new Vector2(0, -150);
        // A slow golden shine behind the cards.
        var shine = EngineUI.CreateImage("Shine", row, ArtKit.Hex("#FFE27A").WithAlpha(0.55f), UiArt.Get(UiArt.Shine));
        shine.RaycastTarget = false;
        shine.RectTransform.SizeDelta = new Vector2(980);
        shine.GameObject.AddComponent<TurnerMain>().rotationSpeed = 18f;
        // Layouts for one to six types: one row up to four, two rows of three beyond.
        float[] sizes = [300, 280, 250, 200, 230, 230];
        for (var k = 1; k <= 6; k++)
        {
            var layout = new RewardParent();
            var perRow = k <= 4 ? k : 3;
            var rows = k <= 4 ? 1 : 2;
            var size = sizes[k - 1];
            for (var i = 0; i < k; i++)
            {
                var r = i / perRow;
                var inRow = r == rows - 1 ? k - perRow * (rows - 1) : perRow;
                var c = i % perRow;
                var slot = EngineUI.CreateObject("Layout" + k + "Slot" + i, row);
                var srt = (RectTransform)slot.Transform;
                srt.SizeDelta = new Vector2(size);
                srt.AnchoredPosition = new Vector2((c - (inRow - 1) / 2f) * (size + 24), rows == 1 ? 0 : (r == 0 ? 1 : -1) * (size / 2 + 14));
                layout.rewardScreenItems.Add(srt);
                layout.rewardScreenItemFlights.Add(CardFlight(i));
            }
            screen.rewardScreenContainersNonOrigin.Add(layout);
            screen.rewardScreenContainersWithOrigin.Add(layout);
        }
        // Where rewards flying in land and the cards burst out: the middle of the row of cards.
        var originGo = EngineUI.CreateObject("Origin", row);
        screen.origin = (RectTransform)originGo.Transform;
        screen.origin.SizeDelta = new Vector2(200);
        screen.button = look.PrimaryButton!;
        screen.button.AudioType = AudioType.None;
        return screen.GameObject;
    }

    public override void PrepareOnce() => button.AddPersistentListener(CollectClick);

    // Each card hops out of the origin, grows to full size, and is dealt into its slot a beat after the one before.
    static readonly AnimationCurve CardDrop = new AnimationCurve(new Keyframe(0, 0, 0, 1.9f), new Keyframe(1, 1, 0.4f, 0)).Freeze();
    static readonly AnimationCurve CardSettle = new AnimationCurve(new Keyframe(0, 1.6f, 0, -1.1f), new Keyframe(1, 0.5f, -1.1f, 0)).Freeze();

    static CurvedCollectParameters CardFlight(int slot) => new()
    {
        SpawnInstance = false,
        MovementDuration = 0.42f,
        MovementCurve = CardDrop,
        SpeedCurveEnabled = true,
        SpeedCurve = CardSettle,
        SpawnDelay = 0.08f * slot,
        IsSpawnAnimationEnabled = true,
        InnerRadius = 40,
        OuterRadius = 120,
        MinimumSpawnDuration = 0.16f,
        MaximumSpawnDuration = 0.22f,
        SpawnSpeedCurve = RewardFlights.BurstEase,
        SpawnSizeCurve = RewardFlights.BurstGrow,
    };
}

/// <summary>A menu step that shows one caller's pending rewards, when it has any.</summary>
public sealed class RewardScreenFlowItem(RewardScreenType type) : Lagoon.Game.App.MenuFlow.IFlowItem
{
    public void Process(Action onComplete)
    {
        if (!RewardScreenHelper.RewardDataExists(type) || RewardScreen.Open(new RewardScreenParameters { rewardScreenType = type, onComplete = onComplete }) is null)
            onComplete();
    }
}
