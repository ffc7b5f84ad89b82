/*
 * Checks the desktop window's pure logic: fitting the portrait picture into a window, preparing a
 * font, and deciding which addresses may be handed to the system's opener. The tests share no
 * state and call static helpers directly, so they run in any order. The font test does touch the
 * disk: it needs a system font to be installed and writes a temporary file, which it deletes
 * again.
 */
using Lagoon.Engine.Raylib;

namespace Lagoon.Desktop.SmokeTests;

/// <summary>The window's arithmetic and guards, which need no display.</summary>
public sealed class WindowLogicTests
{
    /// <summary>
    /// The fitted area keeps the shape of 1242 by 2688. For 1000x800 the height limits it: 800 *
    /// 1242 / 2688 rounds to 370, and (1000 - 370) / 2 leaves 315 on the left. A side of zero or
    /// less gives an empty viewport instead of a division by zero or a negative size.
    /// </summary>
    [Theory]
    [InlineData(540, 1168, 0, 0, 540, 1168)]
    [InlineData(1242, 2688, 0, 0, 1242, 2688)]
    [InlineData(1000, 800, 315, 0, 370, 800)] // wide: bars left and right
    [InlineData(400, 2000, 0, 567, 400, 866)] // tall: bars above and below
    [InlineData(621, 1344, 0, 0, 621, 1344)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    [InlineData(0, 800, 0, 0, 0, 0)] // minimised
    [InlineData(800, -1, 0, 0, 0, 0)]
    public void Letterbox_keeps_the_reference_aspect_centred(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new Viewport(x, y, vw, vh), Letterbox.Fit(w, h));
    }

    [Fact]
    public void A_font_is_rasterised_without_a_window_and_a_missing_or_unreadable_kind_of_file_gives_no_glyphs()
    {
        var path = SystemFont.Find();
        Assert.NotNull(path);
        var prepared = RaylibFont.Prepare(path);
        try
        {
            Assert.True(prepared.HasGlyphs);
            Assert.True(prepared.Font.GlyphCount > 300);
            Assert.True(prepared.Atlas.Width > 0 && prepared.Atlas.Height > 0);
        }
        finally
        {
            // Runs even when an assertion above fails, so the prepared glyphs are released;
            // HasGlyphs must then turn false.
            prepared.Discard();
        }
        Assert.False(prepared.HasGlyphs);

        // A bitmap font fontconfig may answer with is not for Raylib's outline reader.
        var bitmap = Path.Combine(Path.GetTempPath(), "lagoon-font-" + Guid.NewGuid().ToString("N") + ".pcf");
        try
        {
            File.WriteAllText(bitmap, "bitmap");
            Assert.False(RaylibFont.Prepare(bitmap).HasGlyphs);
            Assert.False(RaylibFont.Prepare(Path.Combine(Path.GetTempPath(), "no-such-font.ttf")).HasGlyphs);
        }
        finally
        {
            File.Delete(bitmap);
        }
    }

    [Theory]
    [InlineData("https://example.com/page", true)]
    [InlineData("http://example.com:8080/a?b=c#d", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("xdg-open://example.com", false)]
    public void Only_http_and_https_addresses_are_opened(string address, bool allowed)
    {
        // Uri lower-cases the scheme while parsing, which is why the upper-case row is accepted.
        var url = new Uri(address, UriKind.RelativeOrAbsolute);
        Assert.Equal(allowed, UrlOpener.IsAllowed(url));
        Assert.Equal(allowed, UrlOpener.StartInfoFor(url) is not null);
    }

    [Fact]
    public void Relative_addresses_are_refused()
    {
        Assert.False(UrlOpener.IsAllowed(new Uri("/local/page", UriKind.Relative)));
        Assert.Null(UrlOpener.StartInfoFor(new Uri("page.html", UriKind.Relative)));
    }

    [Theory]
    [InlineData("https://example.com/?q=$(rm -rf ~);echo pwned")]
    [InlineData("https://example.com/a b\"c'd`e|f&g")]
    [InlineData("https://example.com/--help")]
    public void An_address_reaches_the_opener_as_one_argument_without_a_shell(string address)
    {
        var url = new Uri(address);
        var info = UrlOpener.StartInfoFor(url)!;
        Assert.False(info.UseShellExecute);
        Assert.Equal(string.Empty, info.Arguments);
        Assert.Equal([url.AbsoluteUri], info.ArgumentList);
        Assert.StartsWith("https://", info.ArgumentList[0]);
    }
}
