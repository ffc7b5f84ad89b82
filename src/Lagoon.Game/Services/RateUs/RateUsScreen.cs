/*
 * Runs the rating prompt, from the tap on a star to the completion callback. Build creates the
 * objects and fills the star lists, PrepareOnce wires the buttons, and Prepare resets the state
 * for each opening. A tap goes through ClickStar, which reports the rating and, after a pause,
 * calls CheckForStoreReview; that either hands the callback to RateUsManager or shows the
 * thank-you text. Cancelling and the automatic hide both end in CloseScreen, with _closed shared
 * by the ways out.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Services.RateUs;

/// <summary>
/// Five stars: four or five lead to the store's review, one to three to a thank-you note. The star and cancel
/// listeners are wired once for the pooled screen, and one opening takes one choice and completes once.
/// </summary>
public sealed class RateUsScreen : OnCompleteScreen
{
    public const string ObjectName = nameof(ScreenType.RateUsScreen);
    public const float CheckDelay = 1f;

    public ZuvoButton cancelButton = null!;
    public GameObject allStarObject = null!;
    public GameObject rateUsText = null!;
    public GameObject areYouEnjoyingText = null!;
    public GameObject thankYouText = null!;
    public readonly List<ZuvoButton> starButtons = new();
    public readonly List<Image> activeStars = new();
    /// <summary>
    /// When false, the thank-you text stays until the cancel button is pressed.
    /// </summary>
    public bool shouldHideAutomatically = true;
    public float delayBeforeHide = 1.5f;
    public bool isOkForStoreReview;

    /// <summary>The stars chosen at this opening, 0 until one is pressed.</summary>
    public int ChosenStars { get; private set; }

    /// <summary>
    /// Set by whichever way out comes first. A cancel during the CheckDelay pause sets it, so the
    /// pending check returns without opening a review; a cancel during the thank-you text makes the
    /// delayed CloseScreen do nothing.
    /// </summary>
    bool _closed;

    public override void PrepareOnce()
    {
        cancelButton.AddPersistentListener(CancelButtonClick);
        for (var i = 0; i < starButtons.Count; i++)
        {
            // The lambda needs its own copy: a for loop shares one i, so capturing it would make
            // each star report starButtons.Count.
            var index = i;
            starButtons[i].AddPersistentListener(() => ClickStar(index));
        }
    }

    protected override void Prepare(OnCompleteScreenParameters parameters)
    {
        base.Prepare(parameters);
        // The pooled screen still holds the last opening's choice; without this reset ClickStar
        // would ignore the new tap.
        ChosenStars = 0;
        _closed = false;
        isOkForStoreReview = false;
        allStarObject.SetActive(true);
        rateUsText.SetActive(true);
        areYouEnjoyingText.SetActive(true);
        thankYouText.SetActive(false);
        foreach (var b in starButtons) b.Interactable = true;
        foreach (var s in activeStars) s.Color = s.Color.WithAlpha(0);
    }

    public void ClickStar(int clickedStarIndex)
    {
        // A choice already made blocks a second one, so one opening sends one star event.
        if (ChosenStars != 0 || clickedStarIndex is < 0 or > 4) return;
        ChosenStars = clickedStarIndex + 1;
        RateUsManager.SendStarEvent(ChosenStars);
        SetStarsStatus(clickedStarIndex);
        // The index is zero-based: index 2 is three stars and gives false, index 3 is four stars
        // and gives true.
        isOkForStoreReview = clickedStarIndex > 2;
        Tween.DelayedCall(CheckDelay, CheckForStoreReview).SetUnscaled().SetLink(GameObject);
    }

    /// <summary>
    /// Locks the star buttons and lights the stars up to the clicked one: index 2 lights 0, 1 and 2
    /// and leaves 3 and 4 transparent. Only alpha changes, so the sprite's tint is kept.
    /// </summary>
    public void SetStarsStatus(int clickedStarIndex)
    {
        foreach (var b in starButtons) b.Interactable = false;
        for (var i = 0; i < activeStars.Count; i++) activeStars[i].Color = activeStars[i].Color.WithAlpha(i <= clickedStarIndex ? 1 : 0);
    }

    public void CheckForStoreReview()
    {
        if (_closed) return;
        if (isOkForStoreReview)
        {
            _closed = true;
            // The callback is taken out of OnComplete before hiding, so it now belongs to the
            // review request, which runs it when the review flow ends or fails. Whoever opened the
            // prompt therefore waits for the review too.
            var onComplete = OnComplete;
            OnComplete = null;
            HideScreen();
            RateUsManager.Instance.RequestStoreReview(onComplete);
            return;
        }
        allStarObject.SetActive(false);
        rateUsText.SetActive(false);
        areYouEnjoyingText.SetActive(false);
        thankYouText.SetActive(true);
        if (shouldHideAutomatically) Tween.DelayedCall(delayBeforeHide, CloseScreen).SetUnscaled().SetLink(GameObject);
    }

    public void CancelButtonClick() => CloseScreen();

    public void CloseScreen()
    {
        if (_closed) return;
        _closed = true;
        HideScreen();
        TriggerOnComplete();
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<RateUsScreen>(ObjectName, parent);
        var look = ScreenKit.BuildLook(screen, "Rate Us", new Vector2(1000, 860), null);
        var content = look.Content.GameObject;
        screen.cancelButton = look.CloseButton!;
        screen.areYouEnjoyingText = LevelEndScreens.Label(content, "Enjoying", "Are you enjoying Lagoon?", 64, ScreenKit.BodyColor, -80, 820, 110).GameObject;
        var rate = LevelEndScreens.Label(content, "RateUs", "Tap a star to rate us", 48, ScreenKit.BodyColor, -200, 820, 80);
        rate.Bold = false;
        screen.rateUsText = rate.GameObject;
        var thanks = LevelEndScreens.Label(content, "ThankYou", "Thank you!\nWe read every rating and keep making Lagoon better.", 56, ScreenKit.BodyColor, -330, 820, 300);
        screen.thankYouText = thanks.GameObject;
        var stars = EngineUI.CreateObject("Stars", content);
        var srt = (RectTransform)stars.Transform;
        // Both anchors sit at the top centre, so the -420 below is measured down from the
        // content's top edge.
        srt.AnchorMin = srt.AnchorMax = new Vector2(0.5f, 1);
        srt.SizeDelta = new Vector2(850, 170);
        srt.AnchoredPosition = new Vector2(0, -420);
        screen.allStarObject = stars;
        var star = SpriteLibraryHelper.GetSprite(SpriteType.StarCollection, SpriteStyle.Default);
        // Five stars match the 0 to 4 range ClickStar accepts. Each pass adds to both lists, so
        // index i means the same star in starButtons and activeStars.
        for (var i = 0; i < 5; i++)
        {
            var go = EngineUI.CreateObject("Star" + i, stars);
            var rt = (RectTransform)go.Transform;
            rt.SizeDelta = new Vector2(150);
            // Centres the row on the third star: the x positions are -336, -168, 0, 168 and 336.
            rt.AnchoredPosition = new Vector2((i - 2) * 168, 0);
            var empty = go.AddComponent<Image>();
            empty.Sprite = star;
            empty.Color = new Color(0.55f, 0.62f, 0.75f, 0.55f);
            var button = go.AddComponent<ZuvoButton>();
            button.Animations = ButtonClips.Default;
            screen.starButtons.Add(button);
            // The lit image is a child stretched over the dim one, so raising its alpha covers the
            // empty star; it takes no raycasts, leaving taps to the button beneath.
            var lit = EngineUI.CreateObject("Lit", go).AddComponent<Image>();
            lit.Sprite = star;
            lit.RaycastTarget = false;
            ((RectTransform)lit.Transform).Stretch();
            screen.activeStars.Add(lit);
        }
        return screen.GameObject;
    }
}
