namespace Lagoon.Desktop.SmokeTests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("540x1168", 540, 1168)]
    [InlineData("1000X800", 1000, 800)]
    [InlineData(" 720x1560 ", 720, 1560)]
    [InlineData("100x16384", 100, 16384)]
    public void Size_parses_width_by_height(string text, int width, int height)
    {
        Assert.Equal((width, height), DesktopOptions.ParseSize(text, out var error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("540")]
    [InlineData("540x")]
    [InlineData("x1168")]
    [InlineData("540x1168x2")]
    [InlineData("-540x1168")]
    [InlineData("+540x1168")]
    [InlineData("540.5x1168")]
    [InlineData("99x1168")]
    [InlineData("540x16385")]
    [InlineData("99999999999x1")]
    public void Size_rejects_what_is_not_a_usable_window(string text)
    {
        Assert.Null(DesktopOptions.ParseSize(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    // Bad options stop before a window opens, with a non-zero exit code (no display is needed for these).
    [Theory]
    [InlineData("--size", "wide")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "5000")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--unknown", "1")]
    [InlineData("--play", "1,x")]
    [InlineData("--play", "1,1||2,2")]
    [InlineData("--play", "timeout:")]
    [InlineData("--play", "-1,2")]
    [InlineData("--backend", "http://127.0.0.1:1")]
    [InlineData("--backend", "https://127.0.0.1:1/api")]
    [InlineData("--client-cert", "client.p12")]
    [InlineData("--trust-root", "ca.crt")]
    [InlineData("--menu-tour", "0")]
    [InlineData("--menu-tour", "1,x")]
    [InlineData("--scene", "Shop")]
    public void Bad_options_fail_without_opening_a_window(string option, string value)
    {
        var previousOut = Console.Out;
        var previousError = Console.Error;
        using var sink = new StringWriter();
        Console.SetOut(sink);
        Console.SetError(sink);
        try
        {
            Assert.NotEqual(0, Program.Main([option, value]));
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }

    [Fact]
    public void A_play_session_reads_as_levels_won_by_taps_or_lost_by_time()
    {
        var steps = AutoPlay.Parse("1,1;1,2 | timeout:0,1 |2,0", out var error)!;
        Assert.Null(error);
        Assert.Equal([false, true, false], steps.Select(s => s.LoseByTime));
        Assert.Equal([(1, 1), (1, 2)], steps[0].Taps);
        Assert.Equal([(0, 1)], steps[1].Taps);
        Assert.Equal([(2, 0)], steps[2].Taps);
    }
}
