using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.Art;

/// <summary>Every sprite of a library laid out on one image, for looking at the art as a whole.</summary>
public static class SpriteSheet
{
    /// <summary>The library's sprites in rows of <paramref name="columns"/> cells on a calm backdrop; null when the library is missing.</summary>
    public static PixelCanvas? Compose(SpriteStyle style, int columns = 8, int cell = 176)
    {
        var library = SpriteLibraryHelper.GetSpriteLibrary(style);
        if (library is null) return null;
        var rows = (library.SpriteData.Count + columns - 1) / columns;
        var sheet = new PixelCanvas(columns * cell, System.Math.Max(1, rows) * cell);
        sheet.Fill(Shape.Rect(0, 0, sheet.Width, sheet.Height), Paint.Linear(Vector2.Zero, new Vector2(0, sheet.Height), ArtKit.Hex("#BFE9F5"), ArtKit.Hex("#9EDBD0")));
        for (var i = 0; i < library.SpriteData.Count; i++)
        {
            var sprite = library.SpriteData[i].Sprite;
            if (sprite is null) continue;
            var x = i % columns * cell;
            var y = i / columns * cell;
            sheet.Fill(Shape.RoundedRect(x + 6, y + 6, cell - 12, cell - 12, 22), Color.White.WithAlpha(0.35f));
            sheet.DrawImage(Crop(sprite), x + (cell - (int)sprite.Width) / 2, y + (cell - (int)sprite.Height) / 2);
        }
        return sheet;
    }

    static PixelCanvas Crop(Sprite s)
    {
        var c = new PixelCanvas((int)s.Width, (int)s.Height);
        var t = s.Texture;
        for (var y = 0; y < c.Height; y++)
            Buffer.BlockCopy(t.Pixels, (((int)s.Rect.Y + y) * t.Width + (int)s.Rect.X) * 4, c.Pixels, y * c.Width * 4, c.Width * 4);
        return c;
    }
}
