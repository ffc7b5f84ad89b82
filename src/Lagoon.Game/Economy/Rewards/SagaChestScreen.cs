/*
 * Runs one chest opening as a chain of timed steps on a pooled screen. Prepare makes a fresh
 * Opening, flies the chest in and starts a timer for FreeClaimClicked, which grants the rewards,
 * builds their cards and, after a second wait, calls OnClaimEnd to send the cards off through
 * FlyOut. Then either Finish hides the screen and calls the opener back, or PrepareForAd sets step
 * to 1 and an ad claim takes the same path of grant, cards and flights. Delayed callbacks keep the
 * Opening they began with, and its flags stop a step from running twice.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Economy;
using Lagoon.Game.Economy.Collect;
using Lagoon.Game.Levels;
using Lagoon.Game.UI.Components;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.Monetization.Ads;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.UI;

namespace Lagoon.Game.Economy.Rewards;

/// <summary>
/// The milestone chest after a won level: the chest flies in and shakes, bursts open with light rays and sparks, its
/// rewards pop up over it and then fly to their counters one type after another, releasing as they land. With the
/// ad step on, a second set is offered for a rewarded ad. Every claim ends once, whatever is pressed twice.
/// </summary>
public sealed class SagaChestScreen : BaseScreen, ISagaChestScreen
{
    public const string ObjectName = nameof(ScreenType.SagaChestScreen);
    public const string Source = "saga_chest";
    /// <summary>
    /// Names the ad placement as well as the inventory source of the second set, so a change here
    /// shows in both.
    /// </summary>
    public const string AdSource = "saga_chest_rewarded";

    public static class PersistedTypes
    {
        /// <summary>The real level index when a chest screen was last prepared.</summary>
        public static readonly PersistedItem<int> LastClaimedJourneyGift = new("is_device_info_sent", -1);
    }

    public ZuvoButton freeClaimButton = null!;
    public ZuvoButton adClaimButton = null!;
    public ZuvoButton noThanksButton = null!;
    public Text noThanksText = null!;
    public GameObject freeStep = null!;
    public GameObject adStep = null!;
    public RectTransform chest = null!;
    public RectTransform chestHome = null!;
    /// <summary>
    /// Where the flight lands. Build gives it the same rect as chestHome, so the landed chest is
    /// already where ResetChest would put it.
    /// </summary>
    public RectTransform sagaChestTarget = null!;
    public RectTransform rays = null!;
    public Image flash = null!;
    public RectTransform rewardRow = null!;
    /// <summary>
    /// Pairs with rewardTexts2 by index: entry i of both shows ad reward i.
    /// </summary>
    public List<Image> rewardImages2 = new();
    public List<Text> rewardTexts2 = new();
    public SagaChestScreenAnimator animator = null!;
    public float appearWaitDuration = 1.1f;
    /// <summary>
    /// Seconds from the burst to the cards' departure. Card i finishes popping up at 0.15 + 0.18 *
    /// i + 0.4, so a third card is done at 0.91, just as this wait ends; a longer row needs a
    /// longer wait.
    /// </summary>
    public float collectWaitDuration = 0.9f;
    public float flyStagger = 0.45f;

    /// <summary>Free step 0, ad step 1.</summary>
    public int step;

    public RewardData[] freeRewards = [];
    public RewardData[] adRewards = [];

    /// <summary>One opening of the screen: which claims it has made, so each happens once.</summary>
    public sealed class Opening
    {
        public Action? OnComplete;
        /// <summary>
        /// Claimed is set when a claim starts and Ended when its cards are sent off, so a repeated
        /// timer or press stops at the flag. Completed guards the opener's callback.
        /// </summary>
        public bool FreeClaimed, FreeEnded, AdClaimed, AdEnded, Completed;
        /// <summary>
        /// Cards sent off and not yet landed, counted over both steps of the opening.
        /// </summary>
        public int Flying;
    }

    /// <summary>
    /// Replaced by each Prepare. A late callback compares its own Opening with this one to learn
    /// whether the screen has moved on.
    /// </summary>
    public Opening? Current { get; private set; }

    /// <summary>
    /// The cards on show, in reward order: PlayCollectAnim fills the list and FlyOut empties it.
    /// </summary>
    readonly List<RewardScreenItem> _cards = new();
    CanvasGroup? _group;

    /// <summary>The place of an item type's picture among the chest's reward pictures.</summary>
    public static int GetSpriteIndex(InventoryItemType type) => type switch
    {
        InventoryItemType.Currency1 => 0,
        InventoryItemType.Booster1 => 1,
        InventoryItemType.Booster2 => 2,
        InventoryItemType.Booster3 => 3,
        InventoryItemType.Booster4 => 4,
        InventoryItemType.PreBooster1 => 5,
        InventoryItemType.PreBooster2 => 6,
        InventoryItemType.PreBooster3 => 7,
        InventoryItemType.UnlimitedLifeTimed => 8,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    /// <summary>
    /// Read when the free claim ends, not when the screen opens, so the value at that moment
    /// decides whether the ad step follows.
    /// </summary>
    public static bool AdStepEnabled => ConfigFallback.GetBool(ConfigKeys.SagaChestAdStepEnabled, false);

    public const string FlowStep = "SagaChest";

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        World.Current.Resources.RegisterTemplate("Screens/" + ScreenType.SagaChestScreen, Build);
        MenuFlowSteps.Register(FlowStep, MenuFlowOrder.SagaChest, static afterWin => new SagaChestFlowItem(afterWin));
    }

    /// <summary>
    /// Gives null when no chest screen came up; the caller must then complete its own step, as
    /// SagaChestFlowItem does, or the menu flow would wait for a callback that never comes.
    /// </summary>
    public static SagaChestScreen? Open(SagaChestScreenParameters parameters) => ScreenManager.ShowScreen(ScreenType.SagaChestScreen, parameters) as SagaChestScreen;

    public override void PrepareOnce()
    {
        // Wired once for the pooled instance: a listener per opening would claim once per opening so far.
        adClaimButton.AddPersistentListener(AdClaimClicked);
        noThanksButton.AddPersistentListener(NoThanksClicked);
        freeClaimButton.AddPersistentListener(FreeClaimClicked);
        // The ad claim's timer ends through the animator's OnClaimEnd, so the animator needs its
        // way back to this screen.
        animator.screen = this;
    }

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        _group ??= GetComponent<CanvasGroup>();
        // Null or foreign parameters become an opening with no callback, no rewards and no marker,
        // which still runs through to Finish.
        var p = parameters as SagaChestScreenParameters ?? new SagaChestScreenParameters();
        // Must come before the timer below, since FreeClaimClicked works on Current. A new object
        // also clears all claim flags at once, while callbacks of an earlier opening go on holding
        // theirs.
        Current = new Opening { OnComplete = p.onComplete };
        freeRewards = p.freeRewards ?? [];
        adRewards = p.adRewards ?? [];
        ClearCards();
        freeStep.SetActive(true);
        adStep.SetActive(false);
        // The free claim does not wait for a press: the timer started below makes it.
        freeClaimButton.GameObject.SetActive(false);
        adClaimButton.Interactable = true;
        noThanksButton.Interactable = true;
        step = 0;
        // The chest must be home and at rest before the flight takes hold of it; resetting
        // afterwards would pull it out of the air.
        ResetChest();
        FlyChestIn(p.SagaChest);
        Tween.DelayedCall(appearWaitDuration, FreeClaimClicked).SetUnscaled().SetLink(GameObject);
        // Stores the index of the level the player is on now; Grant subtracts one to name the
        // level just won.
        PersistenceManager.Set(PersistedTypes.LastClaimedJourneyGift, LevelHelper.GetRealLevelIndex(LevelHelper.GetLevelIndex()));
    }

    /// <summary>Grants the free rewards (delayed) and opens the chest; once per opening.</summary>
    public void FreeClaimClicked()
    {
        var o = Current;
        // The timer and the button both lead here, and whichever comes second is turned away.
        if (o is null || o.FreeClaimed) return;
        o.FreeClaimed = true;
        freeClaimButton.GameObject.SetActive(false);
        freeClaimButton.Interactable = false;
        // The inventory is credited before any animation, so the reward does not depend on the
        // cards reaching their counters.
        Grant(freeRewards, Source);
        // Builds the cards that FlyOut will send off, so it has to run before OnClaimEnd.
        PlayCollectAnim(freeRewards);
        Tween.DelayedCall(collectWaitDuration, OnClaimEnd).SetUnscaled().SetLink(GameObject);
    }

    /// <summary>The end of a claim's animation: its rewards fly to their counters; called once per claim.</summary>
    public void OnClaimEnd()
    {
        var o = Current;
        if (o is null) return;
        if (step == 1)
        {
            // Turns away an end that has no ad claim behind it, such as a late call for the free
            // step, and a second end of the same claim.
            if (!o.AdClaimed || o.AdEnded) return;
            o.AdEnded = true;
            FlyOut(o, adRewards, () => Finish(o));
            return;
        }
        if (!o.FreeClaimed || o.FreeEnded) return;
        o.FreeEnded = true;
        if (AdStepEnabled)
        {
            // A null callback keeps the opening alive and the screen unfaded while the free cards
            // fly off, because the ad step still has to be shown.
            FlyOut(o, freeRewards, null);
            PrepareForAd();
            return;
        }
        // Finishes the opening this claim began in, even if Current has changed by the time the
        // cards land.
        FlyOut(o, freeRewards, () => Finish(o));
    }

    /// <summary>Shows the ad step: the second set and its two buttons.</summary>
    public void PrepareForAd()
    {
        noThanksText.GameObject.SetActive(true);
        freeStep.SetActive(false);
        adStep.SetActive(true);
        // From here on OnClaimEnd settles the ad claim instead of the free one.
        step = 1;
        // Build makes three pictures, so two ad rewards fill the first two and switch the third
        // off. Spare ones must be hidden because the pooled screen may still show an earlier set.
        for (var i = 0; i < rewardImages2.Count; i++)
        {
            var shown = i < adRewards.Length;
            rewardImages2[i].GameObject.SetActive(shown);
            if (!shown) continue;
            var r = adRewards[i];
            rewardImages2[i].Sprite = SpriteLibraryHelper.GetSprite(SpriteLibraryHelper.GetSpriteType(r.Type), SpriteStyle.Default);
            rewardTexts2[i].Content = (InventoryHelper.IsBoosterType(r.Type) ? "x" : "") + InventoryHelper.GetAmountString(r);
        }
    }

    public void AdClaimClicked()
    {
        var o = Current;
        if (o is null || step != 1 || o.AdClaimed) return;
        // The refusal is hidden while the ad runs and comes back only if the ad fails.
        noThanksText.GameObject.SetActive(false);
        AdManagerAdapter.ShowRewardedAd(new AdCallerInfo(AdSource, ""), result =>
        {
            // The ad may report after the screen was opened again, or report twice; neither may
            // grant the set to the wrong opening or a second time.
            if (Current != o || o.AdClaimed) return;
            // Failed is the one result singled out. A new AdShowResult member would go on to the
            // grant below unless it is handled here.
            if (result == AdShowResult.Failed)
            {
                noThanksText.Color = noThanksText.Color.WithAlpha(1);
                noThanksText.GameObject.SetActive(true);
                return;
            }
            // Set here rather than at the press, so a failed ad leaves the button open to another
            // try. It also makes NoThanksClicked give way, leaving the end to the flights.
            o.AdClaimed = true;
            adClaimButton.GameObject.SetActive(false);
            freeClaimButton.Interactable = false;
            Grant(adRewards, AdSource);
            PlayCollectAnim(adRewards);
            // The claim animation's end event.
            Tween.DelayedCall(collectWaitDuration, animator.OnClaimEnd).SetUnscaled().SetLink(GameObject);
        });
    }

    public void NoThanksClicked()
    {
        var o = Current;
        // Once the ad set is claimed its flights will finish the opening, so a refusal no longer
        // counts.
        if (o is null || o.AdClaimed || o.Completed) return;
        noThanksButton.Interactable = false;
        // Only the second set is given up: the free rewards were granted in FreeClaimClicked.
        Finish(o);
    }

    void Finish(Opening o)
    {
        if (o.Completed) return;
        // Set before hiding and calling back, so that a call coming round to Finish again stops at
        // the check above.
        o.Completed = true;
        // An opening that is no longer Current must not hide its successor, but its callback still
        // runs, so whoever waits on it is let go.
        if (Current == o && isScreenActive) HideScreen();
        o.OnComplete?.Invoke();
    }

    public override void HideScreen()
    {
        // A flight may have left the chest moved, turned or scaled, and FlyOut may have faded the
        // group; the pooled screen goes away with both restored.
        ResetChest();
        base.HideScreen();
    }

    // ----- the rewards

    void Grant(RewardData[] rewards, string source)
    {
        // Analytics names the list entry just won, which a loop or forced level makes differ from the map's number.
        var custom = (LevelHelper.GetRealLevelIndex(LevelHelper.GetLevelIndex()) - 1).ToString(CultureInfo.InvariantCulture);
        foreach (var r in rewards)
        {
            // Every amount added is also held, and FlyOut must end each hold: through its flight,
            // or directly when there are no cards. Adding without holding, or the reverse, would
            // upset that balance.
            InventoryHelper.AddInventoryItem(r.Type, r.Amount, source, custom, true);
            // Owed from now: a scene change before the flights releases it at once.
            RewardReleases.Hold(r.Type, r.Amount);
        }
    }

    void ClearCards()
    {
        // The list goes together with the objects, so FlyOut cannot pick up a destroyed card.
        _cards.Clear();
        // Runs from the last child down, so the indexes still to come stay valid if a destroyed
        // child leaves the list at once.
        for (var i = rewardRow.GameObject.ChildCount - 1; i >= 0; i--) GameObject.Destroy(rewardRow.GameObject.GetChild(i));
    }

    /// <summary>The chest bursts open: a flash, the rays grow, sparks fly and the rewards pop up over it one by one.</summary>
    void PlayCollectAnim(RewardData[] rewards)
    {
        AudioManager.PlayAudio(AudioType.SagaChestClaim, false);
        // Borrowed from a pool and handed back by the timer below.
        var burst = CurvedCollectRunnerHelper.Take(RewardEffects.ChestBurst);
        ((RectTransform)burst.Transform).AnchoredPosition = CurvedCollectRunnerHelper.PointOf(chest);
        var ps = burst.GetComponent<ParticleSystem>()!;
        // A reused effect may still hold particles of its last run, so it is emptied before it
        // plays.
        ps.Stop();
        ps.Clear();
        ps.Play();
        // A particle born at the very end still lives its full time, so the wait adds both: a 1
        // second effect with particles of up to 0.5 seconds goes back after 1.5.
        Tween.DelayedCall(ps.Duration + ps.StartLifetime.Max, () => CurvedCollectRunnerHelper.Give(RewardEffects.ChestBurst, burst)).SetUnscaled().SetLink(burst);
        // Starts wide and flat, then springs back to its normal shape as if pushed open from
        // inside.
        chest.LocalScale = new Vector3(1.25f, 0.8f, 1);
        chest.ScaleTo(1f, 0.5f).SetEase(Ease.OutElastic).SetUnscaled().SetLink(chest.GameObject);
        flash.Color = Color.White.WithAlpha(0.9f);
        flash.RectTransform.LocalScale = new Vector3(0.4f);
        flash.RectTransform.ScaleTo(2.2f, 0.45f).SetEase(Ease.OutQuad).SetUnscaled().SetLink(flash.GameObject);
        Tween.To(() => flash.Color.A, a => flash.Color = Color.White.WithAlpha(a), 0f, 0.5f).SetUnscaled().SetLink(flash.GameObject);
        rays.GameObject.SetActive(true);
        rays.LocalScale = new Vector3(0.2f);
        rays.ScaleTo(1f, 0.6f).SetEase(Ease.OutBack).SetUnscaled().SetLink(rays.GameObject);
        // The ad claim reuses the same row, so the free step's slots make way first.
        ClearCards();
        var n = rewards.Length;
        for (var i = 0; i < n; i++)
        {
            var slot = EngineUI.CreateObject("Slot" + i, rewardRow.GameObject);
            var srt = (RectTransform)slot.Transform;
            srt.SizeDelta = new Vector2(230);
            // Centres the row on its middle: three cards sit at -260, 0 and 260, two at -130 and
            // 130. The division must stay in floats, or two cards would land at 0 and 260.
            srt.AnchoredPosition = new Vector2((i - (n - 1) / 2f) * 260, 0);
            var card = RewardScreenItem.Build(slot);
            card.RectTransform.SizeDelta = srt.SizeDelta;
            // Without a transition the card sits in its slot at once. Its callbacks are empty
            // because FlyOut sends the cards off and keeps count, not the card's own Move.
            card.Prepare(rewards[i], n, static () => { }, false, null, srt, static () => { });
            var rt = card.RectTransform;
            rt.LocalScale = Vector3.Zero;
            // Cards start to pop at 0.15, 0.33 and 0.51 seconds; collectWaitDuration has to
            // outlast the last of them.
            rt.ScaleTo(1f, 0.4f).SetEase(Ease.OutBack).SetDelay(0.15f + 0.18f * i).SetUnscaled().SetLink(card.GameObject);
            _cards.Add(card);
        }
    }

    /// <summary>Each reward type leaves its card in turn; <paramref name="done"/> runs after the last landing.</summary>
    void FlyOut(Opening o, RewardData[] rewards, Action? done)
    {
        var cards = _cards.ToArray();
        if (cards.Length == 0)
        {
            // With no cards there is no landing to end the holds, so they end here, and the
            // callback runs at once to let an empty chest still complete.
            foreach (var r in rewards) RewardReleases.Release(r.Type, r.Amount);
            done?.Invoke();
            return;
        }
        // The screen fades so the counters the rewards fly to show through.
        if (done is not null && _group is { } group)
        {
            // Only a closing screen fades, as the ad step must stay visible. With three cards the
            // last leaves at 0.9 seconds and the chest starts to shrink at 1.2.
            Tween.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.45f).SetDelay(0.2f).SetUnscaled().SetLink(GameObject);
            // The emptied chest sinks away once the last type has left it.
            chest.ScaleTo(0f, 0.35f).SetEase(Ease.InBack).SetDelay(0.3f + (cards.Length - 1) * flyStagger).SetUnscaled().SetLink(chest.GameObject);
        }
        // Counted in full before the first launch, so an early landing cannot bring the count to
        // zero while cards are still waiting to be sent.
        o.Flying += cards.Length;
        for (var i = 0; i < cards.Length; i++)
        {
            var card = cards[i];
            var look = new RewardFlightLook { StartDelay = i * flyStagger, DelayRandomness = 0.08f };
            // One icon per five coins, kept between 4 and 20: 10 coins fly as 4 icons, 50 as 10
            // and 500 as 20. Other types fly as a single icon.
            var copies = card.rewardData.Type == InventoryItemType.Currency1 ? Math.Clamp(card.rewardData.Amount / 5, 4, 20) : 1;
            // Passing held ties the flight to the amount Grant put on hold, so the landing
            // releases it.
            RewardFlights.Fly(card.RectTransform, card.rewardData, copies, () =>
            {
                o.Flying--;
                if (o.Flying == 0) done?.Invoke();
            }, look, held: true);
            card.GameObject.SetActive(false);
        }
        _cards.Clear();
    }

    // ----- the chest

    static readonly AnimationCurve DropX = AnimationCurve.EaseInOut(0, 0, 1, 1).Freeze();
    /// <summary>
    /// Passes the target by 8 percent at 0.7 of the way, then settles back, which gives the drop
    /// its weight.
    /// </summary>
    static readonly AnimationCurve DropY = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.7f, 1.08f, 0, 0), new Keyframe(1, 1, 0, 0)).Freeze();
    static readonly AnimationCurve PreScale = new AnimationCurve(new Keyframe(0, 0.3f, 0, 6), new Keyframe(0.25f, 1.15f, 0, 0), new Keyframe(0.35f, 1f, 0, 0)).Freeze();
    /// <summary>
    /// Ends at 0 so the chest is upright on landing; its rotation and movement durations are equal.
    /// </summary>
    static readonly AnimationCurve Spin = new AnimationCurve(new Keyframe(0, -18, 0, 0), new Keyframe(1, 0, 0, 0)).Freeze();
    /// <summary>
    /// Swings of 10, 8 and 5 die away to 0, so the chest is left straight. Squash ends at the same
    /// 0.5, at scale 1.
    /// </summary>
    static readonly AnimationCurve Shake = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.07f, 10), new Keyframe(0.14f, -10), new Keyframe(0.21f, 8),
        new Keyframe(0.28f, -8), new Keyframe(0.35f, 5), new Keyframe(0.42f, -5), new Keyframe(0.5f, 0)).Freeze();
    static readonly AnimationCurve Squash = new AnimationCurve(new Keyframe(0, 1, 0, 0), new Keyframe(0.1f, 0.9f, 0, 0), new Keyframe(0.25f, 1.06f, 0, 0), new Keyframe(0.5f, 1, 0, 0)).Freeze();

    /// <summary>The chest's flight in: from the map's marker (or from above), turning, then landing with a shake.</summary>
    public CurvedCollect2Bucket ChestFlight(RectTransform from) => new()
    {
        startingFrom = from,
        goingTo = sagaChestTarget,
        movementObject = chest.GameObject.GetComponent<CurvedCollect2Instance>(),
        spawnInstance = false,
        preMovementEnabled = true,
        preScaleCurve = PreScale,
        movementCurveX = DropX,
        movementCurveY = DropY,
        rotationCurve = Spin,
        movementDuration = 0.55f,
        rotationDuration = 0.55f,
        randomnessMultiplier = 0.04f,
        postMovementEnabled = true,
        postRotationCurve = Shake,
        postScaleCurve = Squash,
        particleOnHit = RewardEffects.SparkBurst,
        onMoveAudioType = AudioType.RewardScreenItemFlow,
        onHitAudioType = AudioType.RewardBoostersHitToButton,
    };

    /// <summary>
    /// The latest flight in; each opening replaces it.
    /// </summary>
    public CurvedCollect2OutBucket? ChestRun { get; private set; }

    void FlyChestIn(RectTransform? marker)
    {
        // A marker that is missing or inactive cannot serve as a start, so the target stands in as
        // the sign for the drop from above.
        var from = marker is { GameObject.ActiveInHierarchy: true } m ? m : sagaChestTarget;
        var start = from;
        if (from == sagaChestTarget)
        {
            // No marker in view: it drops from above the screen.
            var above = EngineUI.CreateObject("DropStart", GameObject);
            var art = (RectTransform)above.Transform;
            art.SizeDelta = new Vector2(10);
            // With Build's target at y -80 the drop starts at y 1820.
            art.AnchoredPosition = sagaChestTarget.AnchoredPosition + new Vector2(0, 1900);
            start = art;
        }
        chest.GameObject.SetActive(true);
        // The chest itself flies, not a copy, which is why ResetChest has so much to put back.
        ChestRun = CurvedCollect2Manager.Play(ChestFlight(start));
        // Only the helper made for the drop is destroyed; a marker belongs to the map and stays.
        if (start != from) ChestRun.OnSequenceComplete += () => GameObject.Destroy(start.GameObject);
    }

    /// <summary>Brings the chest back onto the screen, closed and at rest, for the next opening.</summary>
    void ResetChest()
    {
        // HideScreen can come while the chest is being torn down, and then there is nothing to
        // restore.
        if (chest.GameObject.IsDestroying) return;
        // The parent comes first: the zero position set below is measured from chestHome.
        chest.GameObject.SetParent(chestHome.GameObject, false);
        chest.AnchorMin = chest.AnchorMax = chest.Pivot = new Vector2(0.5f);
        chest.AnchoredPosition = Vector2.Zero;
        chest.SizeDelta = new Vector2(520);
        chest.LocalScale = Vector3.One;
        chest.RotationZ = 0;
        rays.GameObject.SetActive(false);
        // Undoes FlyOut's fade; without it the pooled screen would open again invisible.
        if (_group is { } group) group.Alpha = 1;
    }

    /// <summary>
    /// Creates the tree and fills the fields the instance methods rely on; the buttons get their
    /// listeners later, in PrepareOnce.
    /// </summary>
    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<SagaChestScreen>(ObjectName, parent);
        var root = screen.GameObject;
        var backdrop = EngineUI.CreateImage("Backdrop", root, new Color(0.02f, 0.05f, 0.14f, 0.78f), null);
        backdrop.RectTransform.Stretch();

        var panel = EngineUI.CreateObject("Panel", root);
        var prt = (RectTransform)panel.Transform;
        prt.SizeDelta = new Vector2(1100, 1700);
        prt.AnchoredPosition = new Vector2(0, 80);

        var ribbon = EngineUI.CreateImage("Ribbon", panel, null, UiArt.Get(UiArt.Ribbon));
        ribbon.Type = ImageType.Sliced;
        ribbon.RaycastTarget = false;
        var rrt = ribbon.RectTransform;
        rrt.AnchorMin = rrt.AnchorMax = new Vector2(0.5f, 1);
        rrt.SizeDelta = new Vector2(900, 200);
        rrt.AnchoredPosition = new Vector2(0, -120);
        var title = ScreenKit.CreateLabel(ribbon.GameObject, "Title", "Milestone Chest!", 78, Color.White, TextAnchor.MiddleCenter);
        title.RectTransform.Stretch();
        title.RectTransform.OffsetMin = new Vector2(90, 50);
        title.RectTransform.OffsetMax = new Vector2(-90, -20);

        var home = EngineUI.CreateObject("ChestHome", panel);
        var hrt = (RectTransform)home.Transform;
        hrt.SizeDelta = new Vector2(520);
        hrt.AnchoredPosition = new Vector2(0, -80);
        screen.chestHome = hrt;
        screen.sagaChestTarget = hrt;

        // Light rays behind the chest: two fans turning against each other.
        var rays = EngineUI.CreateObject("Rays", home);
        var raysRt = (RectTransform)rays.Transform;
        raysRt.SizeDelta = new Vector2(1250);
        foreach (var (name, speed, tint) in new[] { ("RaysA", 22f, "#FFE27A"), ("RaysB", -14f, "#FFF6D0") })
        {
            var fan = EngineUI.CreateImage(name, rays, ArtKit.Hex(tint).WithAlpha(0.75f), UiArt.Get(UiArt.Shine));
            fan.RaycastTarget = false;
            fan.RectTransform.Stretch();
            fan.GameObject.AddComponent<TurnerMain>().rotationSpeed = speed;
        }
        var glow = EngineUI.CreateImage("Glow", rays, ArtKit.Hex("#FFD86B").WithAlpha(0.9f), UiArt.Get(UiArt.Glow));
        glow.RaycastTarget = false;
        glow.RectTransform.SizeDelta = new Vector2(760);
        screen.rays = raysRt;

        // Fully transparent until PlayCollectAnim lights it, and kept from catching touches.
        var flash = EngineUI.CreateImage("Flash", home, Color.White.WithAlpha(0), UiArt.Get(UiArt.Glow));
        flash.RaycastTarget = false;
        flash.RectTransform.SizeDelta = new Vector2(700);
        screen.flash = flash;

        // Made after the rays and the flash so that it is drawn over them.
        var chestImage = EngineUI.CreateObject("Chest", home).AddComponent<Image>();
        chestImage.Sprite = SpriteLibraryHelper.GetSprite(SpriteType.CurrencyChest4, SpriteStyle.Default);
        chestImage.PreserveAspect = true;
        chestImage.RaycastTarget = false;
        chestImage.RectTransform.SizeDelta = new Vector2(520);
        // ChestFlight looks this component up on the chest as the object to move, so the flight
        // depends on it.
        chestImage.GameObject.AddComponent<CurvedCollect2Instance>();
        screen.chest = chestImage.RectTransform;

        var row = EngineUI.CreateObject("Rewards", panel);
        var rowRt = (RectTransform)row.Transform;
        rowRt.SizeDelta = new Vector2(1000, 260);
        // Puts the cards 460 above the chest's centre. Three of them span 750 of the row's 1000.
        rowRt.AnchoredPosition = new Vector2(0, 380);
        screen.rewardRow = rowRt;

        screen.freeStep = EngineUI.CreateObject("FreeStep", panel);
        ((RectTransform)screen.freeStep.Transform).Stretch();
        screen.freeClaimButton = LevelEndScreens.BottomButton(screen.freeStep, "FreeClaimButton", UiArt.ButtonGreen, "Open", new Vector2(560, 190), 160);

        screen.adStep = EngineUI.CreateObject("AdStep", panel);
        ((RectTransform)screen.adStep.Transform).Stretch();
        LevelEndScreens.Label(screen.adStep, "AdTitle", "Watch an ad for more!", 64, Color.White, -1030, 900, 100, shadow: true);
        // This count sets how many ad rewards PrepareForAd can picture; they stand at x -240, 0
        // and 240.
        for (var i = 0; i < 3; i++)
        {
            var icon = EngineUI.CreateObject("AdReward" + i, screen.adStep).AddComponent<Image>();
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var irt = icon.RectTransform;
            irt.AnchorMin = irt.AnchorMax = new Vector2(0.5f, 0);
            irt.SizeDelta = new Vector2(190);
            irt.AnchoredPosition = new Vector2((i - 1) * 240, 520);
            var text = ScreenKit.CreateLabel(icon.GameObject, "Amount", "", 56, Color.White, TextAnchor.MiddleCenter);
            text.RectTransform.AnchorMin = new Vector2(0, -0.35f);
            text.RectTransform.AnchorMax = new Vector2(1, 0.05f);
            text.RectTransform.OffsetMin = text.RectTransform.OffsetMax = Vector2.Zero;
            screen.rewardImages2.Add(icon);
            screen.rewardTexts2.Add(text);
        }
        screen.adClaimButton = LevelEndScreens.BottomButton(screen.adStep, "AdClaimButton", UiArt.ButtonOrange, "Claim", new Vector2(560, 190), 260);
        // Gets no label of its own: the text is made separately below, so the ad claim can hide it
        // while the button stays.
        screen.noThanksButton = LevelEndScreens.BottomButton(screen.adStep, "NoThanksButton", UiArt.ButtonGrey, null!, new Vector2(420, 120), 90);
        screen.noThanksText = ScreenKit.CreateLabel(screen.noThanksButton.GameObject, "Label", "No thanks", 52, Color.White, TextAnchor.MiddleCenter);
        screen.noThanksText.RectTransform.Stretch();
        screen.animator = root.AddComponent<SagaChestScreenAnimator>();
        return root;
    }
}
