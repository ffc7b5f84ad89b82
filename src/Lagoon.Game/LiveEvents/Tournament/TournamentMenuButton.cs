/*
 * Builds the map's tournament button and keeps it current while it is enabled. Build creates the
 * objects, adds the component, hands it the label and trophy, and fills both once; after that the
 * timer refreshes the text and the start event refreshes the trophy. The button stores no
 * tournament state: text, icon and click all ask TournamentHelper anew, so they follow changes
 * made elsewhere.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.App.MenuFlow;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Art;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.LiveEvents.Tournament;

/// <summary>
/// The tournament's button on the map: the running tournament's trophy with its countdown, "Ended" once its time is
/// up. Hidden below the open level before any tournament, and during a break.
/// </summary>
public sealed class TournamentMenuButton : Behaviour
{
    public Text TimerLabel { get; private set; } = null!;
    public Image Trophy { get; private set; } = null!;
    /// <summary>
    /// Created on the first enable and kept, so that OnDisable removes exactly what OnEnable
    /// registered.
    /// </summary>
    Action? _tick, _changed;

    /// <summary>
    /// A break hides the button whatever the level. Otherwise, with an open level of 15, a player
    /// at 14 sees it only if a tournament has already started.
    /// </summary>
    public static bool ShouldShow() =>
        !TournamentHelper.IsInBreak && (LevelHelper.GetLevelIndex() >= TournamentHelper.OpenLevel || TournamentHelper.IsTournamentActive());

    /// <summary>The map's column asks for the button; none when it should not show.</summary>
    public static GameObject? Build(GameObject column)
    {
        if (!ShouldShow()) return null;
        var button = ScreenKit.CreateButton(column, "TournamentButton", UiArt.Circle, null, new Vector2(200, 200), sliced: false);
        button.GetComponent<Image>()!.Color = ArtKit.Hex("#3E7BE0");
        var trophy = EngineUI.CreateObject("Trophy", button.GameObject).AddComponent<Image>();
        trophy.PreserveAspect = true;
        // Taps must pass through the trophy, and likewise the ribbon below, to reach the button
        // behind them.
        trophy.RaycastTarget = false;
        ((RectTransform)trophy.Transform).SizeDelta = new Vector2(140);
        var timerBack = EngineUI.CreateObject("TimerBack", button.GameObject).AddComponent<Image>();
        timerBack.Sprite = UiArt.Get(UiArt.Ribbon);
        timerBack.Type = ImageType.Sliced;
        timerBack.RaycastTarget = false;
        var trt = timerBack.RectTransform;
        trt.SizeDelta = new Vector2(230, 64);
        trt.AnchoredPosition = new Vector2(0, -95);
        var label = ScreenKit.CreateLabel(timerBack.GameObject, "Timer", "", 38, Color.White, TextAnchor.MiddleCenter);
        ((RectTransform)label.Transform).Stretch();
        var menu = button.GameObject.AddComponent<TournamentMenuButton>();
        menu.TimerLabel = label;
        menu.Trophy = trophy;
        button.AddPersistentListener(OnButtonClick);
        // OnEnable only registers the callbacks, so without these two calls the label would stay
        // empty until the next tick and the trophy without a sprite until the next tournament
        // start.
        menu.UpdateLeagueIcon();
        menu.UpdateTimer();
        return button.GameObject;
    }

    protected override void OnEnable()
    {
        _tick ??= UpdateTimer;
        _changed ??= UpdateLeagueIcon;
        TimerHelper.RegisterToTimer(_tick);
        TournamentHelper.RegisterToTournamentStart(_changed);
    }

    protected override void OnDisable()
    {
        if (_tick is not null) TimerHelper.UnregisterFromTimer(_tick);
        if (_changed is not null) TournamentHelper.UnregisterFromTournamentStart(_changed);
    }

    public void UpdateLeagueIcon()
    {
        // The component is added before Build assigns its parts, so a callback may find them still
        // null; UpdateTimer guards its label likewise.
        if (Trophy is null) return;
        Trophy.Sprite = SpriteLibraryHelper.GetSprite(LevelSuccessRewardsPlate.TrophySpriteType(TournamentHelper.GetNormalizedLeagueIndex()), SpriteStyle.Default);
    }

    public void UpdateTimer()
    {
        if (TimerLabel is null) return;
        // The remaining time is tested besides the status, because the status stays Active after
        // the end time until EndTournamentIfNeeded has run; at 0 seconds the text is already
        // "Ended".
        TimerLabel.Content = !TournamentHelper.IsTournamentActive() ? "Play!"
            : TournamentHelper.IsCurrentTournamentActive() && TournamentHelper.RemainingSeconds() > 0 ? TournamentHelper.GetActiveTournamentRemainingTimeString()
            : "Ended";
    }

    public static void OnButtonClick()
    {
        // When the flow system takes the tournament's step itself, the click opens nothing more,
        // which would put a second screen on top.
        if (DynamicFlowSystem.ShouldProcessTheFlow(DynamicFlowEvent.Tournament)) return;
        if (TournamentHelper.IsCurrentTournamentActive() && TournamentHelper.RemainingSeconds() > 0) TournamentScreens.ShowLeaderboard(true, null);
        else if (TournamentHelper.IsTournamentActive())
        {
            // Time is up: finish it here too, so the claim is there without waiting for the next map visit.
            TournamentHelper.EndTournamentIfNeeded();
            TournamentScreens.ShowLeaderboard(false, null);
        }
        else TournamentScreens.ShowIntro(null);
    }
}
