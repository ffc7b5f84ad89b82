/*
 * Builds, fills and links the tournament screens: the intro, the standings and the result.
 * RegisterTemplates ties screen types to static Build methods, which create the objects and keep
 * references to the labels and buttons; Prepare then fills them from the parameters and from
 * TournamentHelper, whose active tournament and league record the screens share. Starting from the
 * intro opens the standings, and claiming there pays the reward, moves the ladder on and opens the
 * result. A continuation callback travels along this path: a screen hides itself first, then
 * either hands the callback to the next screen or runs it.
 */
using System.Globalization;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.LiveEvents.Tournament;

/// <summary>Which screen type shows the active tournament, and the parameters the tournament screens take.</summary>
public static class TournamentScreenHelper
{
    public static ScreenType GetParticipatingScreenForTournament() => TournamentHelper.ActiveTournament switch
    {
        TournamentType.Tournament1 => ScreenType.TournamentParticipatingScreen_Starter,
        TournamentType.Tournament2 => ScreenType.TournamentParticipatingScreen_Rookie,
        _ => ScreenType.TournamentParticipatingScreen_Trophy,
    };

    public static ScreenType GetLeaderboardScreenForTournament(TournamentType? type = null) => (type ?? TournamentHelper.ActiveTournament) switch
    {
        TournamentType.Tournament1 => ScreenType.LeagueLeaderboardScreen_Starter,
        TournamentType.Tournament2 => ScreenType.LeagueLeaderboardScreen_Rookie,
        _ => ScreenType.LeagueLeaderboardScreen_Trophy,
    };

    /// <summary>
    /// Answers for the tournament that is active at the moment of the call, so a claim has to ask
    /// before it moves the ladder on. Asked afterwards, a winner of Tournament1 could get the
    /// Rookie result screen.
    /// </summary>
    public static ScreenType GetResultScreenToShow() => TournamentHelper.ActiveTournament switch
    {
        TournamentType.Tournament1 => ScreenType.LeagueResultScreen_Starter,
        TournamentType.Tournament2 => ScreenType.LeagueResultScreen_Rookie,
        _ => ScreenType.LeagueResultScreen_Trophy,
    };

    /// <summary>"1st", "2nd", "3rd", "4th" … with 11 to 13 (and 111 to 113) as "th".</summary>
    public static string Ordinal(int n)
    {
        var s = n.ToString(CultureInfo.InvariantCulture);
        // The last two digits are tested before the last one: 112 % 100 is 12 and gives "112th",
        // while 21 falls through to 21 % 10 = 1 and gives "21st".
        if (n % 100 is 11 or 12 or 13) return s + "th";
        return s + (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
    }

    /// <summary>The first row of the window of <paramref name="visible"/> rows that holds the player's row, as near the middle as the list allows.</summary>
    public static int FirstVisibleRow(int userIndex, int count, int visible) =>
        Math.Clamp(userIndex - visible / 2, 0, Math.Max(0, count - visible));
}

public sealed class LeagueLeaderboradScreenParameters : BaseScreenParameters
{
    public bool showInfoButton;
    /// <summary>
    /// Runs when the player leaves the standings; on a claim it is handed to the result screen
    /// instead.
    /// </summary>
    public Action? onFlowComplete;
}

/// <summary>
/// Carries what the claim worked out, because the ladder has already moved on when the result shows
/// and the finished tournament can't be read back from TournamentHelper.
/// </summary>
public sealed class LeagueResultScreenParameters : BaseScreenParameters
{
    public Action? onComplete;
    /// <summary>
    /// 1-based, unlike the index that UserIndex returns.
    /// </summary>
    public int Place;
    public RewardData[] Rewards = [];
    /// <summary>
    /// Set when the claim changed the tier in Tournament3, up or down; null leaves the tier line
    /// empty.
    /// </summary>
    public LeagueType? NewTier;
}

public sealed class TournamentIntroScreenParameters : BaseScreenParameters
{
    /// <summary>
    /// When true, the start button just closes the screen and goes on with the flow, without
    /// starting a tournament.
    /// </summary>
    public bool IsFromInfo;
    public Action? onFlowComplete;
    /// <summary>
    /// Runs for the close button but not for the start button, and before onFlowComplete.
    /// </summary>
    public Action? onScreenClose;
}

/// <summary>Opening the tournament screens, and the templates of their screen types.</summary>
public static class TournamentScreens
{
    public static void RegisterTemplates(ResourceStore resources)
    {
        // One screen class serves all three types. The loop variable is new on each pass, so each
        // lambda keeps its own type and names its root object after it.
        foreach (var t in new[] { ScreenType.LeagueLeaderboardScreen_Starter, ScreenType.LeagueLeaderboardScreen_Rookie, ScreenType.LeagueLeaderboardScreen_Trophy })
            resources.RegisterTemplate("Screens/" + t, parent => LeagueLeaderboardScreen.Build(parent, t));
        foreach (var t in new[] { ScreenType.LeagueResultScreen_Starter, ScreenType.LeagueResultScreen_Rookie, ScreenType.LeagueResultScreen_Trophy })
            resources.RegisterTemplate("Screens/" + t, parent => LeagueResultScreen.Build(parent, t));
        resources.RegisterTemplate("Screens/" + ScreenType.TournamentIntroScreen, TournamentIntroScreen.Build);
    }

    /// <summary>
    /// On false no screen has taken over onFlowComplete, so the caller must continue the flow
    /// itself, as OnStart does.
    /// </summary>
    public static bool ShowLeaderboard(bool showInfoButton, Action? onFlowComplete) =>
        ScreenManager.ShowScreen(TournamentScreenHelper.GetLeaderboardScreenForTournament(),
            new LeagueLeaderboradScreenParameters { showInfoButton = showInfoButton, onFlowComplete = onFlowComplete }) is not null;

    public static bool ShowIntro(Action? onFlowComplete, bool fromInfo = false) =>
        ScreenManager.ShowScreen(ScreenType.TournamentIntroScreen, new TournamentIntroScreenParameters { IsFromInfo = fromInfo, onFlowComplete = onFlowComplete }) is not null;

    internal static readonly Color RowColor = ArtKit.Hex("#E8F1FF");
    internal static readonly Color UserRowColor = ArtKit.Hex("#FFD66B");
    internal static readonly Color UpColor = ArtKit.Hex("#3BB273");
    internal static readonly Color DownColor = ArtKit.Hex("#E0524F");
}

/// <summary>
/// The standings: place, name and trophies of every participant around the player's row, the time left, and at the
/// end the claim that pays the place's reward and moves the ladder on.
/// </summary>
public sealed class LeagueLeaderboardScreen : BaseScreen
{
    public const int VisibleRows = 9;
    /// <summary>
    /// The distance from one row to the next, not the drawn height: a row is 94 high, which leaves
    /// a gap of 10, and its cells are 84.
    /// </summary>
    const float RowHeight = 104;

    public override Type ParametersType => typeof(LeagueLeaderboradScreenParameters);

    public Text TitleLabel { get; private set; } = null!;
    public Text TimerLabel { get; private set; } = null!;
    public ZuvoButton PrimaryButton { get; private set; } = null!;
    public Text PrimaryLabel { get; private set; } = null!;
    /// <summary>
    /// A fixed pool of VisibleRows entries made in Build. Refresh refills or hides them and never
    /// adds any.
    /// </summary>
    public readonly List<(Image Back, Text Place, Text Name, Text Trophies)> Rows = [];
    /// <summary>
    /// Index in Standings of the participant drawn in Rows[0].
    /// </summary>
    public int FirstRow { get; private set; }
    /// <summary>
    /// The snapshot taken by the last Refresh. The claim reads the player's place from it, so the
    /// place paid is the one on display.
    /// </summary>
    public List<LeagueViewData> Standings { get; private set; } = [];
    LeagueLeaderboradScreenParameters _parameters = new();
    /// <summary>
    /// Kept in a field so that the timer is given the same delegate to unregister as it was given
    /// to register.
    /// </summary>
    Action? _tick;

    public static GameObject Build(GameObject? parent, ScreenType type)
    {
        var screen = ScreenKit.CreateScreenRoot<LeagueLeaderboardScreen>(type.ToString(), parent);
        var look = ScreenKit.BuildLook(screen, "Tournament", new Vector2(1000, 1500), "Continue");
        var content = look.Content.GameObject;
        screen.TitleLabel = look.Title;
        screen.TimerLabel = LevelEndScreens.Label(content, "Timer", "", 50, ScreenKit.BodyColor, -70, 800, 70);
        for (var i = 0; i < VisibleRows; i++)
        {
            var row = EngineUI.CreateObject("Row" + i, content);
            var rt = (RectTransform)row.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(860, RowHeight - 10);
            // Rows hang from the top centre, so y falls as i grows: row 0 is at -170 and row 8 at
            // -170 - 8 * 104 = -1002.
            rt.AnchoredPosition = new Vector2(0, -170 - i * RowHeight);
            var back = row.AddComponent<Image>();
            back.Sprite = UiArt.Get(UiArt.Inset);
            back.Type = ImageType.Sliced;
            back.RaycastTarget = false;
            var place = Cell(row, "Place", 0, 140, TextAnchor.MiddleCenter);
            var name = Cell(row, "Name", 150, 470, TextAnchor.MiddleLeft);
            // Names come from players and lists: drawn as they are, never read as markup.
            name.RichText = false;
            var trophies = Cell(row, "Trophies", 630, 210, TextAnchor.MiddleRight);
            screen.Rows.Add((back, place, name, trophies));
        }
        screen.PrimaryButton = look.PrimaryButton!;
        screen.PrimaryLabel = look.PrimaryLabel!;
        screen.PrimaryButton.AddPersistentListener(screen.OnPrimary);
        if (look.CloseButton is { } close)
        {
            // Clears the button's listeners first so that Leave alone handles a close; it both
            // hides the screen and continues the flow.
            close.ClearListeners();
            close.AddPersistentListener(screen.Leave);
        }
        return screen.GameObject;
    }

    /// <summary>
    /// The pivot is on the left edge, so x is where a cell begins, plus a margin of 10. The three
    /// cells span 10 to 150, 160 to 630 and 640 to 850 in a row 860 wide.
    /// </summary>
    static Text Cell(GameObject row, string name, float x, float width, TextAnchor anchor)
    {
        var text = ScreenKit.CreateLabel(row, name, "", 46, ScreenKit.BodyColor, anchor, shadow: false);
        var rt = (RectTransform)text.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(width, RowHeight - 20);
        rt.AnchoredPosition = new Vector2(x + 10, 0);
        return text;
    }

    /// <summary>
    /// Asked anew on each read, so a press on the primary button goes by the state at that moment
    /// and not by the label drawn earlier.
    /// </summary>
    public bool IsEnded => TournamentHelper.IsCurrentTournamentEnded();

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        _parameters = parameters as LeagueLeaderboradScreenParameters ?? new LeagueLeaderboradScreenParameters();
        Refresh();
        // Creates the delegate on the first Prepare and reuses it when the screen is prepared
        // again.
        _tick ??= UpdateTimer;
        App.Timers.TimerHelper.RegisterToTimer(_tick);
    }

    public override void HideScreen(string? source)
    {
        if (_tick is not null) App.Timers.TimerHelper.UnregisterFromTimer(_tick);
        base.HideScreen(source);
    }

    /// <summary>Fills the rows from the standings now, with the player's row in view.</summary>
    public void Refresh()
    {
        var type = TournamentHelper.ActiveTournament;
        TitleLabel.Content = TournamentHelper.GetTournamentName(type);
        // The ribbon holds one line: a long name is set smaller rather than wrapped.
        TitleLabel.FontSize = TitleLabel.Content.Length > 14 ? 60 : 80;
        // Only the Trophy League has tiers, so the other tournaments get no prefix. It must be set
        // before UpdateTimer runs below, which puts it in front of the time: "Bronze League · Ends
        // in ...".
        _tier = type == TournamentType.Tournament3 ? TournamentHelper.League.LeagueType + " League · " : "";
        Standings = TournamentHelper.GetRankings();
        var data = TournamentHelper.GetEventData();
        var user = TournamentRules.UserIndex(Standings);
        // With 30 participants and 9 rows, a player at index 12 gives 12 - 4 = 8; index 2 is held
        // at 0, and index 28 at 30 - 9 = 21.
        FirstRow = TournamentScreenHelper.FirstVisibleRow(user, Standings.Count, VisibleRows);
        for (var i = 0; i < Rows.Count; i++)
        {
            var (back, place, name, trophies) = Rows[i];
            var index = FirstRow + i;
            // With fewer participants than rows, the spare rows are hidden.
            var shown = index < Standings.Count;
            back.GameObject.SetActive(shown);
            if (!shown) continue;
            var row = Standings[index];
            // EndInfo is read by position, 0 being first place. Places beyond its end, or missing
            // data, count as no change.
            var change = data is not null && index < data.EndInfo.Count ? data.EndInfo[index].ChangeStatus : 0;
            back.Color = row.IsUser ? TournamentScreens.UserRowColor : TournamentScreens.RowColor;
            place.Content = (index + 1).ToString(CultureInfo.InvariantCulture);
            // A negative change is marked only in Tournament3, where it lowers the tier. In the
            // other tournaments a place that does not move on simply repeats the tournament.
            place.Color = change > 0 ? TournamentScreens.UpColor : change < 0 && type == TournamentType.Tournament3 ? TournamentScreens.DownColor : ScreenKit.BodyColor;
            name.Content = row.IsUser ? "You" : row.Name;
            trophies.Content = row.Progress.ToString(CultureInfo.InvariantCulture);
        }
        PrimaryLabel.Content = IsEnded ? "Claim" : "Continue";
        UpdateTimer();
    }

    string _tier = "";

    /// <summary>
    /// Zero seconds left also reads as "Ended", since the time can run out before the ladder's
    /// status is changed from Active.
    /// </summary>
    void UpdateTimer() => TimerLabel.Content = _tier + (IsEnded || !TournamentHelper.IsCurrentTournamentActive() || TournamentHelper.RemainingSeconds() == 0
        ? "Ended"
        : "Ends in " + TournamentHelper.GetActiveTournamentRemainingTimeString());

    void OnPrimary()
    {
        if (!IsEnded)
        {
            Leave();
            return;
        }
        // The claim: the place's reward, then the ladder moves on and the result shows.
        var place = TournamentRules.UserIndex(Standings) + 1;
        // Must come before the ladder moves on: the booster kind depends on whether LeagueId is
        // odd, and a new start changes that id. A place without a row pays nothing.
        var rewards = TournamentHelper.GetEventData() is { } data ? TournamentRules.WeekReward(data, place, TournamentHelper.League.LeagueId) : [];
        var resultType = TournamentScreenHelper.GetResultScreenToShow();
        var wasTrophy = TournamentHelper.ActiveTournament == TournamentType.Tournament3;
        // Remembered now because the start below can overwrite the tier; comparing the two
        // afterwards tells whether it changed.
        var oldTier = TournamentHelper.League.LeagueType;
        if (rewards.Length > 0) InventoryHelper.AddInventoryItems(rewards, "tournament", TournamentRules.AnalyticsName(TournamentHelper.ActiveTournament), false);
        // The answer is not used: the result shows whether a new tournament started or the ladder
        // went into a break.
        TournamentHelper.TryStartNewTournament(false);
        var newTier = TournamentHelper.League.LeagueType;
        var then = _parameters.onFlowComplete;
        HideScreen();
        var shown = ScreenManager.ShowScreen(resultType, new LeagueResultScreenParameters
        {
            Place = place,
            Rewards = rewards,
            NewTier = wasTrophy && newTier != oldTier ? newTier : null,
            onComplete = then,
        });
        // If the result screen opened, its Continue runs the callback; otherwise the flow goes on
        // from here, so it does not stall.
        if (shown is null) then?.Invoke();
    }

    void Leave()
    {
        var then = _parameters.onFlowComplete;
        // Cleared before hiding, so a second press finds no callback and the flow does not
        // continue twice.
        _parameters.onFlowComplete = null;
        HideScreen();
        then?.Invoke();
    }
}

/// <summary>The place the player finished in, the reward paid and a tier change, then on with the flow.</summary>
public sealed class LeagueResultScreen : BaseScreen
{
    public override Type ParametersType => typeof(LeagueResultScreenParameters);

    public Text PlaceLabel { get; private set; } = null!;
    public Text RewardLabel { get; private set; } = null!;
    public Text TierLabel { get; private set; } = null!;
    Action? _then;

    public static GameObject Build(GameObject? parent, ScreenType type)
    {
        var screen = ScreenKit.CreateScreenRoot<LeagueResultScreen>(type.ToString(), parent);
        // Without a close button, Continue is the way out, and it runs the callback.
        var look = ScreenKit.BuildLook(screen, "Results", new Vector2(1000, 1100), "Continue", closeButton: false);
        var content = look.Content.GameObject;
        LevelEndScreens.Hero(content, SpriteType.GoldTrophy, ArtKit.Hex("#FFE27A"), -230, 380);
        screen.PlaceLabel = LevelEndScreens.Label(content, "Place", "", 84, ScreenKit.BodyColor, -500, 860, 110);
        screen.RewardLabel = LevelEndScreens.Label(content, "Reward", "", 52, ScreenKit.BodyColor, -610, 860, 80);
        screen.TierLabel = LevelEndScreens.Label(content, "Tier", "", 52, TournamentScreens.UpColor, -700, 860, 80);
        look.PrimaryButton!.AddPersistentListener(screen.Continue);
        return screen.GameObject;
    }

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        var p = parameters as LeagueResultScreenParameters ?? new LeagueResultScreenParameters();
        _then = p.onComplete;
        PlaceLabel.Content = "You finished " + TournamentScreenHelper.Ordinal(p.Place);
        // Amounts are checked as well as the length because WeekReward returns a coin and a
        // booster entry for any place it finds, even when both are zero. 100 coins and 0 boosters
        // reads "+100 coins".
        RewardLabel.Content = p.Rewards.Length == 0 || p.Rewards.All(r => r.Amount == 0)
            ? "No reward this time"
            : string.Join("   ", p.Rewards.Where(r => r.Amount > 0).Select(r => "+" + r.Amount.ToString(CultureInfo.InvariantCulture) + " " + (r.Type == InventoryItemType.Currency1 ? "coins" : "boosters")));
        TierLabel.Content = p.NewTier is { } tier ? "Next week: " + tier + " league" : "";
    }

    void Continue()
    {
        var then = _then;
        // Taken and cleared before hiding, so a repeated press does nothing more to the flow.
        _then = null;
        HideScreen();
        then?.Invoke();
    }
}

/// <summary>The invitation to the first tournament (or the next one after a break): its start opens the standings.</summary>
public sealed class TournamentIntroScreen : BaseScreen
{
    public override Type ParametersType => typeof(TournamentIntroScreenParameters);

    public Text BodyLabel { get; private set; } = null!;
    public ZuvoButton StartButton { get; private set; } = null!;
    TournamentIntroScreenParameters _parameters = new();

    public static GameObject Build(GameObject? parent)
    {
        var screen = ScreenKit.CreateScreenRoot<TournamentIntroScreen>(nameof(ScreenType.TournamentIntroScreen), parent);
        var look = ScreenKit.BuildLook(screen, "Tournaments", new Vector2(1000, 1150), "Start");
        var content = look.Content.GameObject;
        LevelEndScreens.Hero(content, SpriteType.BronzeTrophy, ArtKit.Hex("#8FD3FF"), -230, 380);
        screen.BodyLabel = LevelEndScreens.Label(content, "Body", "", 50, ScreenKit.BodyColor, -590, 820, 260);
        screen.BodyLabel.Bold = false;
        screen.StartButton = look.PrimaryButton!;
        screen.StartButton.AddPersistentListener(screen.OnStart);
        if (look.CloseButton is { } close)
        {
            // Replaces the button's listeners with Close, which also tells the caller that the
            // invitation was dismissed.
            close.ClearListeners();
            close.AddPersistentListener(screen.Close);
        }
        return screen.GameObject;
    }

    public override void Prepare(BaseScreenParameters parameters)
    {
        base.Prepare(parameters);
        _parameters = parameters as TournamentIntroScreenParameters ?? new TournamentIntroScreenParameters();
        // Names the first enabled tournament, so the text stays right when Tournament1 is switched
        // off.
        var first = TournamentHelper.GetTournamentName(TournamentRules.FirstEnabledType(TournamentHelper.Settings));
        BodyLabel.Content = "Win levels to earn trophies and race other players to the top. Finish high in the " + first + " to move on!";
    }

    void OnStart()
    {
        var then = _parameters.onFlowComplete;
        HideScreen();
        if (_parameters.IsFromInfo)
        {
            then?.Invoke();
            return;
        }
        // The standings are opened only if the start succeeded. Once open they own the callback;
        // if either step fails, it runs here instead.
        if (!TournamentHelper.TryStartNewTournament(true) || !TournamentScreens.ShowLeaderboard(false, then)) then?.Invoke();
    }

    void Close()
    {
        var then = _parameters.onFlowComplete;
        HideScreen();
        _parameters.onScreenClose?.Invoke();
        then?.Invoke();
    }
}
