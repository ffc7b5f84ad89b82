/*
 * Builds the privacy screens in code and runs them. A static Build makes each screen's objects and
 * fills its properties, and PrepareOnce then hangs the handlers on the buttons, so Build has to
 * assign every control a handler needs. ConsentHelper has the templates registered before the
 * first scene. Answers travel by callback: accepting the CCPA notice runs the consent pop-up's
 * Accept, whose completion returns to ConsentHelper, while do-not-sell choices call ConsentHelper
 * directly. Taps on links in the pop-up's texts arrive through the static LinkOpener event.
 * Account deletion ends in UserBlockManager, not in a callback.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Analytics;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Services.Identity;
using Lagoon.Game.Services.Privacy;
using Lagoon.Game.Services.SdkKeys;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Components;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Services.Consent;

/// <summary>
/// The callback passed on to the base is run by ConsentScreen.Accept, directly or by way of the
/// CCPA notice. ShowDoNotSell stays false unless set, which gives the normal wording.
/// </summary>
public sealed class ConsentScreenParameters : OnCompleteScreenParameters
{
    public ConsentScreenParameters(Action? onComplete) : base(onComplete)
    {
    }

    /// <summary>Use the CCPA wording, with its link to the do-not-sell notice.</summary>
    public bool ShowDoNotSell { get; init; }
}

/// <summary>
/// Both values are optional: an instance with nothing set shows the failure picture, and its
/// continue button only closes the screen.
/// </summary>
public sealed class OptOutResultScreenParameters : BaseScreenParameters
{
    public bool IsSuccess { get; init; }

    /// <summary>
    /// ResultScreen runs this at most once per showing, after it has called HideScreen; null means
    /// there is nothing to run.
    /// </summary>
    public Action? OnComplete { get; init; }
}

/// <summary>The privacy screens' shared pieces: texts with links, rows of buttons, and opening the policy links.</summary>
public static class ConsentScreens
{
    /// <summary>
    /// These ids are written into the texts by Link and compared again on a tap: this one in
    /// ConsentScreen.OnLinkClicked, the two policy ids in HandlePolicyLink. An id used in a text
    /// but compared nowhere gives a link that does nothing.
    /// </summary>
    public const string CcpaLinkId = "ConsentCCPAScreen";
    public const string PrivacyLinkId = "PrivacyPolicy";
    public const string TermsLinkId = "TermsOfService";
    /// <summary>
    /// Link spells the same colour out in its markup, so the two must be changed together to stay
    /// equal.
    /// </summary>
    public static readonly Color LinkColor = ArtKit.Hex("#2F7FD6");

    /// <summary>
    /// Id and text are joined into the markup unescaped, so pass plain words without angle
    /// brackets.
    /// </summary>
    public static string Link(string id, string text) => "<link=" + id + "><b><color=#2F7FD6>" + text + "</color></b></link>";

    /// <summary>
    /// Built once when the class is initialised. Link reads nothing but its arguments and the ids
    /// are constants, so the order of the static fields does not matter.
    /// </summary>
    public static readonly string NormalText =
        "We use your data to run the game, to see how it is played and to show you ads that suit you. " +
        "Our partners may do the same. You can change your choice at any time in the settings.\n\nRead our " +
        Link(PrivacyLinkId, "Privacy Policy") + " and " + Link(TermsLinkId, "Terms of Service") + ".";

    /// <summary>
    /// Carries the CCPA link that the normal text lacks, so only this wording leads to the notice
    /// screen.
    /// </summary>
    public static readonly string CcpaText =
        "We and our partners use your data to run the game, to measure it and to show you ads that suit you. " +
        "You have the right to opt out of the sale of your personal information: " + Link(CcpaLinkId, "Do Not Sell My Info") +
        ".\n\nRead our " + Link(PrivacyLinkId, "Privacy Policy") + " and " + Link(TermsLinkId, "Terms of Service") + ".";

    /// <summary>
    /// A further privacy screen needs its own ScreenType value and a line here.
    /// </summary>
    public static void RegisterTemplates(ResourceStore resources)
    {
        Register(resources, ScreenType.ConsentScreen, ConsentScreen.Build);
        Register(resources, ScreenType.ConsentCCPAScreen, ConsentCCPAScreen.Build);
        Register(resources, ScreenType.PrivacySettingsScreen, PrivacySettingsScreen.Build);
        Register(resources, ScreenType.DoNotSellScreen, DoNotSellScreen.Build);
        Register(resources, ScreenType.OptOutScreen, OptOutScreen.Build);
        Register(resources, ScreenType.ResultScreen, ResultScreen.Build);
        Register(resources, ScreenType.LegalTextScreen, LegalTextScreen.Build);
    }

    /// <summary>
    /// The path comes from the enum member's name: ScreenType.ConsentScreen is registered as
    /// "Screens/ConsentScreen". Renaming a member therefore changes its path too.
    /// </summary>
    static void Register(ResourceStore resources, ScreenType type, Func<GameObject?, GameObject> build) =>
        resources.RegisterTemplate("Screens/" + type, build);

    /// <summary>A badge picture hung from the top of a screen's content.</summary>
    public static Image Picture(GameObject content, string sprite, float y, float size)
    {
        var image = EngineUI.CreateObject("Picture", content).AddComponent<Image>();
        image.Sprite = StartupArt.Get(sprite);
        // The picture is decoration and must not catch taps meant for something else.
        image.RaycastTarget = false;
        var rt = image.RectTransform;
        // Both anchors sit at the middle of the top edge, so y counts from the top, negative going
        // down, and the size is absolute instead of following the parent.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        // The one-argument vector repeats its value: a size of 250 gives a square of 250 by 250.
        rt.SizeDelta = new Vector2(size);
        rt.AnchoredPosition = new Vector2(0, y);
        return image;
    }

    /// <summary>A wrapped body text hung from the top of the content; with links it takes taps and reports them.</summary>
    public static Text Body(GameObject content, string name, string text, float y, float height, float size = 48, bool links = false)
    {
        var label = ScreenKit.CreateLabel(content, name, text, size, ScreenKit.BodyColor, TextAnchor.UpperCenter, shadow: false, bold: false);
        var rt = label.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        // With the pivot on the top edge, y places the top of the text: y -320 and height 760
        // cover the stretch from 320 to 1080 below the content's top.
        rt.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so the x value is a difference: -20 makes the text
        // 20 narrower than the content. The height is absolute because both anchors share one y.
        rt.SizeDelta = new Vector2(-20, height);
        rt.AnchoredPosition = new Vector2(0, y);
        if (links)
        {
            // The label has to be a raycast target to receive taps at all; LinkOpener then turns a
            // tap on a link into OnLinkClicked with the link's id.
            label.RaycastTarget = true;
            label.GameObject.AddComponent<LinkOpener>();
        }
        return label;
    }

    /// <summary>A wide button at a height of the content.</summary>
    public static ZuvoButton Button(GameObject content, string name, string sprite, string text, float y, float width = 720, float height = 170, float fontSize = 62)
    {
        var button = ScreenKit.CreateButton(content, name, sprite, text, new Vector2(width, height), fontSize: fontSize);
        var rt = (RectTransform)button.Transform;
        // Anchored to the top centre as in Picture, so a column is laid out by y alone: steps of
        // 200 with the default height of 170 leave gaps of 30.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, y);
        return button;
    }

    /// <summary>
    /// Opens a policy link of the key table: a web address in the browser, a text shipped with the game in the
    /// game's own text screen (the browser takes web addresses only). False, with the reason logged, when nothing
    /// could be shown, so the caller keeps its panel open.
    /// </summary>
    public static bool OpenPolicy(SDKSettingsKey key)
    {
        // The key table's value decides the way: blank opens nothing, a web address goes to the
        // browser, and anything else is taken as the legal text itself.
        var value = SDKKeyManager.GetValueForKey(key);
        if (string.IsNullOrWhiteSpace(value))
        {
            Log.Error("[Privacy] No address for " + key + ".");
            return false;
        }
        // Every key but the terms key gets the privacy title, so a third kind of policy would need
        // its own case here.
        var title = key == SDKSettingsKey.TermsOfServiceURL ? "Terms of Service" : "Privacy Policy";
        // The whole value is handed over as the text to show, and the text screen's own result
        // becomes the answer.
        if (!LinkOpener.TryGetWebAddress(value, out var web)) return LegalTextScreen.Open(title, value);
        try
        {
            // Only a success returns here; a refusal and an exception are both logged and fall
            // through to the false below.
            if (World.Current.Platform.OpenUrl(web)) return true;
            Log.Warning("[Privacy] The system could not open " + web);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return false;
    }

    /// <summary>
    /// Other ids are ignored. The result of OpenPolicy is dropped because the calling pop-up stays
    /// open whether or not the policy could be shown.
    /// </summary>
    internal static void HandlePolicyLink(string id)
    {
        if (id == PrivacyLinkId) OpenPolicy(SDKSettingsKey.PrivacyPolicyURL);
        else if (id == TermsLinkId) OpenPolicy(SDKSettingsKey.TermsOfServiceURL);
    }

    /// <summary>
    /// An analytics failure ends here in the log, so the button handler that called can go on to
    /// its next step, such as hiding its screen.
    /// </summary>
    internal static void Send(string name)
    {
        try
        {
            AnalyticsManager.SendEvent(name, null, null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

/// <summary>The game's own one-time consent pop-up, in the normal or the CCPA wording; accepting completes it.</summary>
public sealed class ConsentScreen : OnCompleteScreen
{
    /// <summary>The consent pop-up while it is open, else null.</summary>
    public static ConsentScreen? Shown =>
        ScreenManager.IsScreenOpen(ScreenType.ConsentScreen) ? ScreenManager.GetPooledScreen(ScreenType.ConsentScreen) as ConsentScreen : null;

    /// <summary>
    /// Null until Build assigns it, like the two texts below; PrepareOnce and Prepare use them
    /// without a check.
    /// </summary>
    public ZuvoButton AcceptButton { get; private set; } = null!;
    public Text NormalText { get; private set; } = null!;
    public Text CcpaText { get; private set; } = null!;

    /// <summary>
    /// Attached here and not in Prepare, which runs for each showing: there a reused screen would
    /// gain one more listener every time.
    /// </summary>
    public override void PrepareOnce() => AcceptButton.AddPersistentListener(Accept);

    protected override void Prepare(OnCompleteScreenParameters parameters)
    {
        base.Prepare(parameters);
        // False as well for plain OnCompleteScreenParameters, so the normal wording is the
        // fallback. The two calls below set both texts every time, because a reused screen may
        // still have the other one active.
        var ccpa = parameters is ConsentScreenParameters { ShowDoNotSell: true };
        NormalText.GameObject.SetActive(!ccpa);
        CcpaText.GameObject.SetActive(ccpa);
        // Removing before adding keeps a single subscription however often the screen is prepared;
        // removing a handler that is not there does nothing. Without it, the second showing would
        // handle each tap twice.
        LinkOpener.OnLinkClicked -= OnLinkClicked;
        LinkOpener.OnLinkClicked += OnLinkClicked;
    }

    /// <summary>
    /// Reached from the pop-up's own button and, as the completion callback, from the CCPA notice.
    /// When the screen is not active it does nothing, so a late call cannot complete it again.
    /// </summary>
    public void Accept()
    {
        if (!isScreenActive) return;
        TriggerOnComplete();
        HideScreen();
    }

    /// <summary>
    /// The event is static and the subscription lasts until the screen is destroyed, so taps can
    /// arrive while the pop-up is not active; the check drops them.
    /// </summary>
    void OnLinkClicked(string id)
    {
        if (!isScreenActive) return;
        // Passing Accept as the completion makes accepting the notice accept this pop-up too. The
        // pop-up is not hidden here, so going back from the notice finds it still waiting for an
        // answer.
        if (id == ConsentScreens.CcpaLinkId) ScreenManager.ShowScreen(ScreenType.ConsentCCPAScreen, new OnCompleteScreenParameters(Accept));
        else ConsentScreens.HandlePolicyLink(id);
    }

    /// <summary>
    /// The static event would otherwise keep a reference to the destroyed screen and go on calling
    /// it.
    /// </summary>
    protected override void OnDestroy() => LinkOpener.OnLinkClicked -= OnLinkClicked;

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<ConsentScreen>(nameof(ScreenType.ConsentScreen), parent);
        // Without a close button, the player can leave only by accepting. The "Accept" caption is
        // what yields the primary button taken below.
        var look = ScreenKit.BuildLook(screen, "Your Privacy", new Vector2(1040, 1300), "Accept", closeButton: false);
        var content = look.Content.GameObject;
        ConsentScreens.Picture(content, StartupArt.Shield, -150, 250);
        // Both wordings share one place and size, since Prepare leaves just one of them active.
        screen.NormalText = ConsentScreens.Body(content, "NormalText", ConsentScreens.NormalText, -320, 760, links: true);
        screen.CcpaText = ConsentScreens.Body(content, "CcpaText", ConsentScreens.CcpaText, -320, 760, links: true);
        screen.AcceptButton = look.PrimaryButton!;
        return screen.GameObject;
    }
}

/// <summary>The CCPA notice behind the consent pop-up's link: accept accepts the pop-up as well, back returns to it.</summary>
public sealed class ConsentCCPAScreen : OnCompleteScreen
{
    public const string NoticeText =
        "California law gives you the right to opt out of the sale of your personal information. Tap Accept to agree " +
        "to the use of your data as described, or go back. You can choose Do Not Sell at any time in the privacy settings.";

    public ZuvoButton AcceptButton { get; private set; } = null!;
    public ZuvoButton BackButton { get; private set; } = null!;

    public override void PrepareOnce()
    {
        AcceptButton.AddPersistentListener(() =>
        {
            if (!isScreenActive) return;
            // Runs the pop-up's Accept first, so the consent is settled and the pop-up told to
            // hide before this notice goes.
            TriggerOnComplete();
            HideScreen();
        });
        BackButton.AddPersistentListener(() =>
        {
            // Hides without completing, so nothing is accepted and the pop-up behind remains
            // unanswered.
            if (isScreenActive) HideScreen();
        });
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<ConsentCCPAScreen>(nameof(ScreenType.ConsentCCPAScreen), parent);
        var look = ScreenKit.BuildLook(screen, "Do Not Sell", new Vector2(1000, 1380), "Accept", closeButton: false);
        var content = look.Content.GameObject;
        ConsentScreens.Body(content, "Notice", NoticeText, -30, 640);
        screen.AcceptButton = look.PrimaryButton!;
        screen.BackButton = ConsentScreens.Button(content, "BackButton", UiArt.ButtonGrey, "Back", -800, 560, 160);
        return screen.GameObject;
    }
}

/// <summary>The privacy settings: the policy links, the do-not-sell choice where the backend offers it, and account deletion.</summary>
public sealed class PrivacySettingsScreen : BaseScreen
{
    public const string PrivacyClickedEvent = "privacy_policy_url_clicked";
    public const string TermsClickedEvent = "terms_of_service_url_clicked";

    public ZuvoButton ExitButton { get; private set; } = null!;
    public ZuvoButton PrivacyButton { get; private set; } = null!;
    public ZuvoButton TermsButton { get; private set; } = null!;
    public ZuvoButton DoNotSellButton { get; private set; } = null!;
    public ZuvoButton OptOutButton { get; private set; } = null!;

    public override void PrepareOnce()
    {
        // Read once per screen instance, when its listeners are attached, and not again at later
        // showings.
        DoNotSellButton.GameObject.SetActive(UserServerDataHelper.ShowDoNotSell);
        // The panel gives way to the policy it opened; a link that opened nothing leaves it where it is.
        PrivacyButton.AddPersistentListener(() =>
        {
            var opened = ConsentScreens.OpenPolicy(SDKSettingsKey.PrivacyPolicyURL);
            // Sent whether or not the policy opened, so the event counts taps and not successful
            // openings.
            ConsentScreens.Send(PrivacyClickedEvent);
            if (opened) HideScreen();
        });
        TermsButton.AddPersistentListener(() =>
        {
            var opened = ConsentScreens.OpenPolicy(SDKSettingsKey.TermsOfServiceURL);
            ConsentScreens.Send(TermsClickedEvent);
            if (opened) HideScreen();
        });
        DoNotSellButton.AddPersistentListener(() =>
        {
            ScreenManager.ShowScreen(ScreenType.DoNotSellScreen);
            HideScreen();
        });
        // Unlike the do-not-sell button, this leaves the settings open behind the deletion form.
        OptOutButton.AddPersistentListener(() => ScreenManager.ShowScreen(ScreenType.OptOutScreen));
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<PrivacySettingsScreen>(nameof(ScreenType.PrivacySettingsScreen), parent);
        // The null caption asks for no primary button, and the close button left at its default
        // becomes ExitButton.
        var look = ScreenKit.BuildLook(screen, "Privacy", new Vector2(1000, 1420), null);
        var content = look.Content.GameObject;
        ConsentScreens.Picture(content, StartupArt.Shield, -130, 220);
        screen.ExitButton = look.CloseButton!;
        screen.PrivacyButton = ConsentScreens.Button(content, "PrivacyButton", UiArt.ButtonBlue, "Privacy Policy", -370);
        screen.TermsButton = ConsentScreens.Button(content, "TermsButton", UiArt.ButtonBlue, "Terms of Service", -570);
        // Positions are fixed, so when PrepareOnce hides this button its slot stays empty and the
        // delete button does not move up.
        screen.DoNotSellButton = ConsentScreens.Button(content, "DoNotSellButton", UiArt.ButtonOrange, "Do Not Sell My Info", -770);
        screen.OptOutButton = ConsentScreens.Button(content, "OptOutButton", UiArt.ButtonGrey, "Delete My Data", -970);
        return screen.GameObject;
    }
}

/// <summary>The CCPA choice: allow the sale of personal information, or not; either is stored and passed to the ad SDK.</summary>
public sealed class DoNotSellScreen : BaseScreen
{
    public const string ChoiceText =
        "Our advertising partners may use information about your device to show you ads that suit you. " +
        "You can opt out of this sale of your personal information.";

    public ZuvoButton CloseButton { get; private set; } = null!;
    public ZuvoButton SellButton { get; private set; } = null!;
    public ZuvoButton DoNotSellButton { get; private set; } = null!;

    /// <summary>
    /// Each choice goes through ConsentHelper, which tells the ad SDK, stores the value and sends
    /// an event. Closing the screen by its close button runs neither handler, so the earlier choice
    /// stands.
    /// </summary>
    public override void PrepareOnce()
    {
        SellButton.AddPersistentListener(() =>
        {
            ConsentHelper.SetApplovinDoNotSell(false);
            HideScreen();
        });
        DoNotSellButton.AddPersistentListener(() =>
        {
            ConsentHelper.SetApplovinDoNotSell(true);
            HideScreen();
        });
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<DoNotSellScreen>(nameof(ScreenType.DoNotSellScreen), parent);
        var look = ScreenKit.BuildLook(screen, "Do Not Sell", new Vector2(1000, 1300), null);
        var content = look.Content.GameObject;
        ConsentScreens.Body(content, "Choice", ChoiceText, -40, 520);
        screen.CloseButton = look.CloseButton!;
        screen.SellButton = ConsentScreens.Button(content, "SellButton", UiArt.ButtonGreen, "Allow", -640);
        screen.DoNotSellButton = ConsentScreens.Button(content, "DoNotSellButton", UiArt.ButtonOrange, "Do Not Sell", -850);
        return screen.GameObject;
    }
}

/// <summary>Account deletion by e-mail: an accepted request stops every SDK and freezes the game behind the force-quit overlay.</summary>
public sealed class OptOutScreen : OnCompleteScreen
{
    public const string AccountDeleteRequestEvent = "account_delete_request";
    public const string ExplainText = "Enter your e-mail address and we will delete every piece of data we hold about you. The game stops once the request is sent.";

    public InputField InputField { get; private set; } = null!;
    public ZuvoButton DataDeleteButton { get; private set; } = null!;

    /// <summary>The running request, for tests; none between requests.</summary>
    public Task? Request { get; private set; }

    public override void PrepareOnce() => DataDeleteButton.AddPersistentListener(() =>
    {
        // A tap during a running request is ignored, so two deletions never overlap; once the
        // request has ended in any way, the player may try again.
        if (Request is { IsCompleted: false }) return;
        Request = DeleteAsync();
    });

    /// <summary>
    /// Three ways out: an exception is logged and leaves the form open, a refusal shows the failure
    /// screen over the form, and an acceptance closes the form, stops the SDKs and forces the quit.
    /// </summary>
    async Task DeleteAsync()
    {
        bool accepted;
        try
        {
            // Spaces around the address are cut off before it is posted.
            accepted = await UserServerDataHelper.PostDelete(InputField.Content.Trim(), true);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        if (!accepted)
        {
            // No OnComplete is given, so continue only closes the result; the form was not hidden
            // and can be sent again.
            ScreenManager.ShowScreen(ScreenType.ResultScreen, new OptOutResultScreenParameters { IsSuccess = false });
            return;
        }
        // Stands before the try because Show raises its count as its last step: if it throws,
        // nothing was counted, and a Hide in the finally would be one too many.
        Backend.WaitScreenManager.Show();
        try
        {
            HideScreen();
            try
            {
                // Must come before StopAllSdksNow, while analytics can still take the event. Its
                // own catch keeps a failed event from preventing the stop.
                AnalyticsManager.SendEvent(AccountDeleteRequestEvent, new Dictionary<string, object> { ["user_id"] = ZuvoIdHelper.GetID() }, null);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            UserBlockManager.StopAllSdksNow();
        }
        finally
        {
            // Gives back the one count taken by Show even if stopping the SDKs throws; otherwise
            // the shared wait screen would stay up for all later requests.
            Backend.WaitScreenManager.Hide();
        }
        // Comes after the finally, so this request's hold on the wait screen is released before
        // the game is frozen.
        UserBlockManager.OptOutForceQuit();
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<OptOutScreen>(nameof(ScreenType.OptOutScreen), parent);
        var look = ScreenKit.BuildLook(screen, "Delete My Data", new Vector2(1000, 1400), "Delete");
        var content = look.Content.GameObject;
        ConsentScreens.Picture(content, StartupArt.Mail, -130, 220);
        ConsentScreens.Body(content, "Explain", ExplainText, -280, 300);
        var fieldGo = EngineUI.CreateObject("EmailField", content);
        var frt = (RectTransform)fieldGo.Transform;
        frt.AnchorMin = frt.AnchorMax = new Vector2(0.5f, 1);
        frt.SizeDelta = new Vector2(780, 150);
        frt.AnchoredPosition = new Vector2(0, -720);
        var back = fieldGo.AddComponent<Image>();
        back.Sprite = UiArt.Get(UiArt.Inset);
        back.Type = ImageType.Sliced;
        var text = ScreenKit.CreateLabel(fieldGo, "Text", "", 52, ScreenKit.BodyColor, TextAnchor.MiddleLeft, shadow: false, bold: false);
        // Typed characters must appear as they are, not be read as markup tags.
        text.RichText = false;
        text.Wrap = false;
        text.RectTransform.Stretch();
        // An inset of 40 on each side leaves 700 of the field's 780 for the text. The placeholder
        // gets the same box, so typing starts where the hint stood.
        text.RectTransform.OffsetMin = new Vector2(40, 0);
        text.RectTransform.OffsetMax = new Vector2(-40, 0);
        var placeholder = ScreenKit.CreateLabel(fieldGo, "Placeholder", "your@email.com", 52, ArtKit.Hex("#8C97B5"), TextAnchor.MiddleLeft, shadow: false, bold: false);
        placeholder.RectTransform.Stretch();
        placeholder.RectTransform.OffsetMin = new Vector2(40, 0);
        placeholder.RectTransform.OffsetMax = new Vector2(-40, 0);
        var field = fieldGo.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = 254;
        screen.InputField = field;
        screen.DataDeleteButton = look.PrimaryButton!;
        return screen.GameObject;
    }
}

/// <summary>The outcome of a privacy request: a success or a failure picture, and continue.</summary>
public sealed class ResultScreen : BaseScreen
{
    public GameObject SuccessVisuals { get; private set; } = null!;
    public GameObject FailVisuals { get; private set; } = null!;
    public ZuvoButton ContinueButton { get; private set; } = null!;
    public bool IsSuccess { get; private set; }
    /// <summary>
    /// Belongs to the current showing: Prepare replaces it, with null if none was given, and
    /// OnContinueClick clears it.
    /// </summary>
    Action? onComplete;

    public override void PrepareOnce() => ContinueButton.AddPersistentListener(OnContinueClick);

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        var p = parameters as OptOutResultScreenParameters;
        // Missing or wrong parameters do not stop the screen: it shows a failure without a
        // callback, so a mistaken caller never reports a success. For null parameters the type
        // name in the message is empty.
        if (p is null) Log.Error("ResultScreen: needs OptOutResultScreenParameters, not " + parameters?.GetType().Name + "; showing a failure.");
        IsSuccess = p?.IsSuccess ?? false;
        onComplete = p?.OnComplete;
        // Both are set each time, since a reused screen still has the state of its last showing.
        SuccessVisuals.SetActive(IsSuccess);
        FailVisuals.SetActive(!IsSuccess);
    }

    public void OnContinueClick()
    {
        if (!isScreenActive) return;
        // Taken and cleared before it runs, so it cannot run twice. Clearing it first also matters
        // if the callback shows this screen again: the new callback set by Prepare is not wiped
        // out afterwards.
        var c = onComplete;
        onComplete = null;
        HideScreen();
        c?.Invoke();
    }

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<ResultScreen>(nameof(ScreenType.ResultScreen), parent);
        var look = ScreenKit.BuildLook(screen, "Privacy", new Vector2(960, 1100), "Continue", closeButton: false);
        var content = look.Content.GameObject;
        // Success and failure groups fill the same area, and Prepare switches on the one that
        // applies.
        screen.SuccessVisuals = Visuals(content, "SuccessVisuals", StartupArt.Check, "Request received", "We will take care of it shortly.");
        screen.FailVisuals = Visuals(content, "FailVisuals", StartupArt.Alert, "Something went wrong", "Please check your connection and try again.");
        screen.ContinueButton = look.PrimaryButton!;
        return screen.GameObject;
    }

    /// <summary>
    /// The group is stretched over the whole content, so the offsets of its picture, title and text
    /// count from the content's top just as on the other screens.
    /// </summary>
    static GameObject Visuals(GameObject content, string name, string sprite, string title, string text)
    {
        var go = EngineUI.CreateObject(name, content);
        ((RectTransform)go.Transform).Stretch();
        ConsentScreens.Picture(go, sprite, -150, 250);
        var t = ScreenKit.CreateLabel(go, "Title", title, 66, ScreenKit.BodyColor, TextAnchor.MiddleCenter, shadow: false);
        var rt = t.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        // With anchors on both sides, an x of 0 means exactly the parent's width; the 100 is a
        // real height.
        rt.SizeDelta = new Vector2(0, 100);
        rt.AnchoredPosition = new Vector2(0, -360);
        ConsentScreens.Body(go, "Text", text, -420, 200);
        return go;
    }
}
