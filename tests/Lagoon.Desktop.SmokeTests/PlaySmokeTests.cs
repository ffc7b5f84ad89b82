using Lagoon.Game.Puzzle.Controllers;
using Lagoon.Game.Puzzle.Validation;
using Lagoon.LevelTool;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>Plays a whole session in the real window, through the window's own input, and checks the pictures.</summary>
[Collection(WindowCollection)]
public sealed class PlaySmokeTests
{
    /// <summary>Windows under Xvfb run one at a time: parallel xvfb-run calls race for a display number.</summary>
    public const string WindowCollection = "Window";

    static (int R, int G, int B) Rgb(Png png, int x, int y)
    {
        var p = png.Pixels[y * png.Width + x];
        return ((int)(p >> 24), (int)(p >> 16) & 0xFF, (int)(p >> 8) & 0xFF);
    }

    static int Count(Png png, Func<int, int, int, bool> match)
    {
        var n = 0;
        foreach (var p in png.Pixels)
            if (match((int)(p >> 24), (int)(p >> 16) & 0xFF, (int)(p >> 8) & 0xFF)) n++;
        return n;
    }

    static string Taps(int level) =>
        string.Join(";", ShippedSolutions.For(level).Select(t => $"{t.I},{t.J}"));

    // The screen a player leaves must not stay open under the next level: every Claim and Retry of a session works.
    [Fact]
    public void A_session_of_wins_and_losses_by_time_is_played_through_the_window_and_every_claim_and_retry_leads_on()
    {
        var level3 = Taps(3);
        var firstTap = level3.Split(';')[0];
        var session = string.Join("|", Taps(1), Taps(2), "timeout:" + firstTap, "timeout:" + firstTap, level3);
        var shots = Path.Combine(WindowSmokeTests.Metadata("RepositoryRoot"), "artifacts", "play");
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        var dataDir = Path.Combine(Path.GetTempPath(), "lagoon-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            // With a sound server the session is recorded too, and its spectrogram kept beside the screenshots.
            using var recording = SoundServer.Current.IsRunning ? Recording.Start(SoundServer.Current) : null;
            var run = WindowSmokeTests.RunUnderXvfb("--size", "540x1168", "--data-dir", dataDir, "--play", session, "--shots", shots);
            Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}.\n{run.Output}");
            if (recording?.Stop() is { } sound) AudioSmokeTests.CheckSession(sound, Path.Combine(shots, "spectrogram.png"), log: run.Output);
            Assert.DoesNotContain("[Exception]", run.Output);
            Assert.DoesNotContain("[Error]", run.Output);
            var outcomes = run.Output.Split('\n').Select(l => l.Trim())
                .Where(l => l is "Autoplay: level won." or "Autoplay: level lost by time.").ToList();
            Assert.Equal(["Autoplay: level won.", "Autoplay: level won.", "Autoplay: level lost by time.", "Autoplay: level lost by time.", "Autoplay: level won."], outcomes);
            Assert.Contains("Autoplay: session done, level 4 on screen.", run.Output);

            // The first start as a player sees it: the splash, the consent pop-up (accepted by a click) and the bar.
            Assert.Contains("Autoplay: consent accepted.", run.Output);
            var splash = Png.Read(Path.Combine(shots, "0-splash.png"));
            var consent = Png.Read(Path.Combine(shots, "0-consent.png"));
            var loading = Png.Read(Path.Combine(shots, "0-loading.png"));
            Assert.True(Count(splash, (r, g, b) => b > 220 && g > 190 && r > 100 && r < 200) > 50000, "no sky on the splash");
            Assert.True(Count(splash, (r, g, b) => r > 200 && b > 150 && g < 150) > 500, "no logo on the splash");
            Assert.True(Count(splash, (r, g, b) => b > 180 && g > 130 && g < 190 && r < 90) > 20000, "no lagoon on the splash");
            Assert.True(Count(consent, (r, g, b) => r > 225 && g > 232 && b > 245) > 60000, "no light panel on the consent pop-up");
            Assert.True(Count(consent, (r, g, b) => g > 150 && g > r + 50 && g > b + 50) > 5000, "no green Accept on the consent pop-up");
            Assert.True(Count(loading, (r, g, b) => g > 150 && g > r + 50 && g > b + 50) > 3000, "no progress bar on the loading screen");
            Assert.True(Count(loading, (r, g, b) => b > 220 && g > 190 && r > 100 && r < 200) > 50000, "no splash picture behind the loading bar");

            var start = Png.Read(Path.Combine(shots, "1-start.png"));
            var mid = Png.Read(Path.Combine(shots, "1-mid.png"));
            var success = Png.Read(Path.Combine(shots, "1-success.png"));
            Assert.Equal((540, 1168), (start.Width, start.Height));
            // The board: red, blue, green and yellow blocks and the lagoon's water are on screen at the start.
            Assert.True(Count(start, (r, g, b) => r > 200 && g < 90 && b < 90) > 500, "no red blocks at the start");
            Assert.True(Count(start, (r, g, b) => b > 200 && r < 90) > 500, "no blue blocks at the start");
            Assert.True(Count(start, (r, g, b) => r > 60 && r < 110 && g > 160 && b > 200) > 5000, "no water at the start");
            Assert.NotEqual(start.Pixels, mid.Pixels);
            // The success screen: its light panel in the middle of the window, the red ribbon and the green claim button.
            // Confetti flies over the panel, so its colour is read from the bare margins along both sides, where
            // most pixels are the panel's even when a burst crosses them.
            int light = 0, seen = 0;
            foreach (var (x0, x1) in new[] { (75, 110), (430, 465) })
                for (var y = 330; y < 740; y++)
                    for (var x = x0; x < x1; x++)
                    {
                        var (pr, pg, pb) = Rgb(success, x, y);
                        seen++;
                        if (pr > 210 && pg > 220 && pb > 230) light++;
                    }
            Assert.True(light > seen * 6 / 10, $"the success panel should be light, found {light} light pixels of {seen} along its margins");
            Assert.True(Count(success, (r, g, b) => r > 200 && g < 130 && b < 150) > 5000, "no ribbon on the success screen");
            Assert.True(Count(success, (r, g, b) => g > 150 && g > r + 50 && g > b + 50) > 10000, "no green claim button on the success screen");

            // Both losses show the fail screen with its ribbon and green Retry; the level after the session is a fresh board.
            foreach (var step in new[] { 3, 4 })
            {
                var fail = Png.Read(Path.Combine(shots, $"{step}-fail.png"));
                Assert.True(Count(fail, (r, g, b) => r > 200 && g < 130 && b < 150) > 5000, $"no ribbon on the fail screen of step {step}");
                Assert.True(Count(fail, (r, g, b) => g > 150 && g > r + 50 && g > b + 50) > 10000, $"no green retry button on the fail screen of step {step}");
            }
            // The last win reaches the map's start level: the session passes the map, whose Play leads on.
            Assert.Contains("Autoplay: map on screen, pressing play.", run.Output);
            var map = Png.Read(Path.Combine(shots, "6-menu.png"));
            Assert.True(Count(map, (r, g, b) => b > 170 && g > 150 && r < 130) > 540 * 1168 / 3, "no map after the last win");
            var next = Png.Read(Path.Combine(shots, "6-level.png"));
            Assert.True(Count(next, (r, g, b) => r > 60 && r < 110 && g > 160 && b > 200) > 5000, "no water on the level after the session");
            Assert.NotEqual(next.Pixels, start.Pixels);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
