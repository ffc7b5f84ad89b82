using Lagoon.Engine;
using Lagoon.Game.Economy.Collect;
using Lagoon.Game.Economy.Rewards;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Desktop.Drivers;

/// <summary>
/// Photographs the reward-flight showcase at the moments a player would notice, whatever the frame rate: the chest
/// on its way in, the cards just out of it, the cards being dealt, and all at rest; then closes the window.
/// Shots: reward-flight-origin.png, reward-flight-burst.png, reward-flight-deal.png, reward-flight-rest.png.
/// </summary>
public sealed class RewardFlightShots(World world, Action<string> screenshot, string shots) : IFrameSystem
{
    const int MaxFrames = 60 * 60;

    static readonly string[] Moments = ["origin", "burst", "deal", "rest"];

    int _next, _frames, _held;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.PreRender || _next == Moments.Length) return;
        if (++_frames > MaxFrames)
        {
            Failure = "the flight did not reach \"" + Moments[_next] + "\" in " + MaxFrames + " frames.";
            Log.Error("Reward flight shots: " + Failure);
            Finish();
            return;
        }
        // A slow frame may jump over a short moment: the latest one reached is taken, the skipped ones said.
        var reached = -1;
        for (var k = Moments.Length - 1; k >= _next && reached < 0; k--)
            if (Reached(Moments[k])) reached = k;
        if (reached < 0)
        {
            _held = 0;
            return;
        }
        // At rest, held a few frames first, so the opened chest is gone.
        if (reached == 3 && ++_held <= 20) return;
        _held = 0;
        for (var k = _next; k < reached; k++) Console.WriteLine("Reward flight shots: a slow frame skipped " + Moments[k] + ".");
        Directory.CreateDirectory(shots);
        var file = Path.Combine(shots, "reward-flight-" + Moments[reached] + ".png");
        screenshot(file);
        Console.WriteLine("Reward flight shots: " + Path.GetFileName(file));
        _next = reached + 1;
        if (_next == Moments.Length) Finish();
    }

    /// <summary>Whether it gave up before the last moment.</summary>
    public string? Failure { get; private set; }

    void Finish()
    {
        _next = Moments.Length;
        world.Input.QuitRequested = true;
    }

    static bool Reached(string moment)
    {
        var runner = CurvedCollectRunnerHelper.Current?.GameObject;
        if (ScreenManager.GetPooledScreen(ScreenType.RewardScreen) is not RewardScreen { Current: not null } screen) return false;
        var cards = screen.createdItems;
        int flying = 0, big = 0, underway = 0;
        var slots = cards.Count > 0 ? screen.RewardScreenContainers[cards.Count - 1].rewardScreenItems : null;
        var origin = screen.origin.WindowCenter;
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            if (card.GameObject.Parent != runner) continue;
            flying++;
            if (card.Transform.LocalScale.X > 0.95f) big++;
            // Well on its way from the origin to its slot: the deal is on.
            var slot = slots![i].WindowCenter;
            var way = System.Numerics.Vector2.Distance(origin, slot);
            if (way > 1 && System.Numerics.Vector2.Distance(card.RectTransform.WindowCenter, slot) < way * 0.6f) underway++;
        }
        return moment switch
        {
            // The chest is the only thing on the overlay while it flies in.
            "origin" => cards.Count == 0 && runner is not null && runner.ChildCount > 0,
            // Out of the chest, none on its way yet. Not "all grown": the hops' lengths are drawn, and the first card
            // may set off before the last is full size.
            "burst" => cards.Count > 0 && flying == cards.Count && underway == 0 && big > 0,
            "deal" => flying > 0 && (flying < cards.Count || underway > 0),
            _ => cards.Count > 0 && flying == 0,
        };
    }
}
