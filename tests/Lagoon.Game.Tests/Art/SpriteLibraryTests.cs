/*
 * Checks the path from an inventory item to its sprite type, on to the library of a style and its
 * drawn sprite, and then to the components that display it. Tests use either the shipped resources
 * or a JSON asset held in memory under "SpriteLibrary/" plus the style's name. Problems in an
 * asset are logged instead of thrown, so several tests compare the host's error list as well as
 * the result. The Opaque helper tells a real drawing from a blank one by counting solid pixels.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using Lagoon.Game.Tests.App;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Tests.Art;

public class SpriteLibraryTests
{
    static TestHost Shipped() => new(resources: Fixtures.ShippedResources());

    /// <summary>
    /// Names mostly carry over, with two exceptions: the skip-ad ticket uses the pack icon, and
    /// timed pre-boosters share the icon of the untimed ones, while timed boosters have their own.
    /// </summary>
    [Theory]
    [InlineData(InventoryItemType.Currency1, SpriteType.Currency1)]
    [InlineData(InventoryItemType.Booster2Timed, SpriteType.Booster2Timed)]
    [InlineData(InventoryItemType.UnlimitedLifeTimed, SpriteType.UnlimitedLifeTimed)]
    [InlineData(InventoryItemType.SkipAdTicket, SpriteType.SkipAdTicketPack)]
    [InlineData(InventoryItemType.PreBooster1, SpriteType.PreBooster1)]
    [InlineData(InventoryItemType.PreBooster3, SpriteType.PreBooster3)]
    [InlineData(InventoryItemType.PreBooster2Timed, SpriteType.PreBooster2)]
    [InlineData(InventoryItemType.PreBooster3Timed, SpriteType.PreBooster3)]
    [InlineData(InventoryItemType.WheelSpinTicket, SpriteType.WheelSpinTicket)]
    [InlineData(InventoryItemType.Booster4, SpriteType.Booster4)]
    [InlineData(InventoryItemType.Booster4Timed, SpriteType.Booster4Timed)]
    public void Inventory_items_map_to_their_icons(InventoryItemType item, SpriteType sprite) =>
        Assert.Equal(sprite, SpriteLibraryHelper.GetSpriteType(item));

    [Fact]
    public void Every_inventory_item_has_an_icon_and_an_unknown_one_is_the_callers_error()
    {
        // IsDefined is needed because an enum can hold a number that has no member, which would
        // otherwise pass as an icon.
        foreach (var item in Enum.GetValues<InventoryItemType>())
            Assert.True(Enum.IsDefined(SpriteLibraryHelper.GetSpriteType(item)));
        Assert.Throws<ArgumentOutOfRangeException>(() => SpriteLibraryHelper.GetSpriteType((InventoryItemType)21));
    }

    [Theory]
    [InlineData(SpriteStyle.Default)]
    [InlineData(SpriteStyle.Ribbon)]
    [InlineData(SpriteStyle.WhiteBackground)]
    [InlineData(SpriteStyle.Shine)]
    public void Each_shipped_library_holds_a_drawn_sprite_for_every_sprite_type(SpriteStyle style)
    {
        using var host = Shipped();
        var library = SpriteLibraryHelper.GetSpriteLibrary(style)!;
        foreach (var type in Enum.GetValues<SpriteType>())
        {
            var sprite = SpriteLibraryHelper.GetSprite(type, style);
            Assert.NotNull(sprite);
            Assert.True(Opaque(sprite!) > 0.15f, $"{type} in {style} is nearly empty");
        }
        // A library that loaded is kept, so a second lookup returns the same object.
        Assert.Same(library, SpriteLibraryHelper.GetSpriteLibrary(style));
        Assert.Empty(host.LogHandler.Errors);
    }

    [Fact]
    public void A_timed_pre_booster_shows_the_ribbon_librarys_plain_pre_booster()
    {
        using var host = Shipped();
        var sprite = SpriteLibraryHelper.GetSprite(InventoryItemType.PreBooster2Timed, SpriteStyle.Ribbon);
        Assert.Same(SpriteLibraryHelper.GetSprite(SpriteType.PreBooster2, SpriteStyle.Ribbon), sprite);
        // Guards against a silent fall back to the default style, which would also give a plain
        // pre-booster.
        Assert.NotSame(SpriteLibraryHelper.GetSprite(SpriteType.PreBooster2, SpriteStyle.Default), sprite);
    }

    [Fact]
    public void A_missing_library_is_reported_and_looked_up_again_on_every_call()
    {
        var source = new MemoryResourceSource();
        using var host = Fixtures.Host(source);
        Assert.Null(SpriteLibraryHelper.GetSprite(SpriteType.Life, SpriteStyle.Shine));
        Assert.Null(SpriteLibraryHelper.GetSprite(InventoryItemType.Life, SpriteStyle.Shine));
        // Two calls give three errors: the lookup by sprite type reports the library and then the
        // sprite, while the lookup by item reports only the library.
        Assert.Equal(["SpriteLibrary Shine not found", "Sprite Life not found in Shine SpriteLibrary", "SpriteLibrary Shine not found"], host.LogHandler.Errors);

        // The asset arrives after the failed lookups and is still found, because a miss is not
        // remembered. The entry naming an unknown drawing is reported without spoiling the valid
        // one.
        source.Add("SpriteLibrary/Shine", """{ "SpriteData": [ { "SpriteType": 9, "Sprite": "Life" }, { "SpriteType": 7, "Sprite": "Nothing" } ] }""");
        Assert.NotNull(SpriteLibraryHelper.GetSprite(SpriteType.Life, SpriteStyle.Shine));
        Assert.Contains(host.LogHandler.Errors, e => e.Contains("\"Nothing\""));
    }

    /// <summary>
    /// A null asset selects the shipped resources. The others are faulty in different ways: a bad
    /// entry between two good ones, text that does not parse, and JSON that parses to nothing.
    /// </summary>
    public static TheoryData<string, SpriteStyle, string?> EarlyCases() => new()
    {
        { "shipped default look", SpriteStyle.Default, null },
        { "an entry without a drawing", SpriteStyle.Ribbon, """{ "SpriteData": [ { "SpriteType": 9, "Sprite": "Life" }, { "SpriteType": 7, "Sprite": "Nothing" }, { "SpriteType": 10, "Sprite": "Life" } ] }""" },
        { "broken JSON", SpriteStyle.Shine, """{ "SpriteData": [ { "SpriteType": 9, """ },
        { "a bare null", SpriteStyle.WhiteBackground, "null" },
    };

    [Theory]
    [MemberData(nameof(EarlyCases))]
    public void A_library_drawn_ahead_is_the_one_drawn_at_its_first_lookup(string what, SpriteStyle style, string? asset)
    {
        (List<string> Errors, byte[]? Pixels, List<string> Sprites) Look(bool early)
        {
            var resources = asset is null ? Fixtures.ShippedResources() : new ResourceStore(new MemoryResourceSource().Add("SpriteLibrary/" + style, asset));
            using var host = new TestHost(resources: resources);
            // The only difference between the two runs, so whatever differs afterwards comes from
            // drawing early.
            if (early) SpriteLibraryHelper.DrawEarly(style);
            var library = SpriteLibraryHelper.GetSpriteLibrary(style);
            var sprites = library?.SpriteData.Select(d => d.SpriteType + "=" + d.Sprite?.Name + "@" + d.Sprite?.Rect).ToList() ?? [];
            // Results are copied out as lists and arrays because the host is disposed on return. A
            // library that failed to load gives null pixels and an empty sprite list.
            return (host.LogHandler.Errors.ToList(), library?.Atlas?.Texture.Pixels.ToArray(), sprites);
        }

        var atLookup = Look(early: false);
        var drawnEarly = Look(early: true);
        Assert.Equal(atLookup.Errors, drawnEarly.Errors);
        Assert.Equal(atLookup.Sprites, drawnEarly.Sprites);
        Assert.Equal(atLookup.Pixels, drawnEarly.Pixels);
        // Two runs that both produced nothing would also compare equal, so this demands real
        // pixels from the shipped asset and at least one error from each faulty one.
        if (asset is null) Assert.NotNull(drawnEarly.Pixels);
        else Assert.True(drawnEarly.Errors.Count > 0, what + " is reported");
    }

    /// <summary>
    /// Builds one icon per given type, all in the Ribbon style so that a later change to Default is
    /// visible. The container component is added last, when its icons already exist.
    /// </summary>
    static (SpriteUpdaterContainer Container, List<SpriteUpdater> Updaters) Container(params SpriteType[] types)
    {
        var root = EngineUI.CreateObject("Rewards");
        var updaters = new List<SpriteUpdater>();
        foreach (var t in types)
        {
            var go = EngineUI.CreateObject("Icon" + updaters.Count, root);
            // Must come before the updater, which logs an error when its object has no Image.
            go.AddComponent<Image>();
            var u = go.AddComponent<SpriteUpdater>();
            u.UpdateSprite(t, SpriteStyle.Ribbon);
            updaters.Add(u);
        }
        return (root.AddComponent<SpriteUpdaterContainer>(), updaters);
    }

    [Fact]
    public void Booster_rewards_refill_the_booster_icons_in_order_and_leave_the_rest()
    {
        using var host = Shipped();
        var (container, u) = Container(SpriteType.Currency1, SpriteType.Booster1, SpriteType.Booster1, SpriteType.Booster1);
        // The currency reward is passed over. Booster2 goes to the first booster icon and
        // Booster3Timed to the second; the third has no reward left and keeps its type and style.
        // Refilled icons switch to the Default style.
        container.UpdateSprites([new(InventoryItemType.Currency1, 100), new(InventoryItemType.Booster2, 1), new(InventoryItemType.Booster3Timed, 600)]);
        Assert.Equal([SpriteType.Currency1, SpriteType.Booster2, SpriteType.Booster3Timed, SpriteType.Booster1], u.Select(x => x.spriteType));
        Assert.Equal(SpriteStyle.Default, u[1].spriteStyle);
        Assert.Equal(SpriteStyle.Ribbon, u[3].spriteStyle);
        Assert.Same(SpriteLibraryHelper.GetSprite(SpriteType.Booster2, SpriteStyle.Default), u[1].GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void More_booster_rewards_than_booster_icons_stop_at_the_last_icon()
    {
        using var host = Shipped();
        var (container, u) = Container(SpriteType.Booster1, SpriteType.Life);
        // Three booster rewards meet one booster icon: the first is shown, the other two are
        // dropped with a warning, and the Life icon is not used as a spare.
        container.UpdateSprites([new(InventoryItemType.Booster2, 1), new(InventoryItemType.Booster3, 1), new(InventoryItemType.PreBooster1, 1)]);
        Assert.Equal([SpriteType.Booster2, SpriteType.Life], u.Select(x => x.spriteType));
        Assert.Contains(host.LogHandler.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("more booster rewards"));
    }

    [Fact]
    public void An_updater_without_an_image_says_so()
    {
        using var host = Shipped();
        EngineUI.CreateObject("Bare").AddComponent<SpriteUpdater>();
        Assert.Contains("SpriteUpdater requires an Image component", host.LogHandler.Errors);
    }

    /// <summary>
    /// The false cases mark the limits of the group: Booster4 and the ribbon variant of Booster1
    /// are outside it despite their names.
    /// </summary>
    [Theory]
    [InlineData(SpriteType.Booster1, true)]
    [InlineData(SpriteType.Booster3Timed, true)]
    [InlineData(SpriteType.PreBooster2, true)]
    [InlineData(SpriteType.Booster4, false)]
    [InlineData(SpriteType.Booster1Ribbon, false)]
    [InlineData(SpriteType.Currency1, false)]
    public void Booster_sprite_types_are_the_boosters_and_pre_boosters(SpriteType type, bool booster) =>
        Assert.Equal(booster, SpriteLibrary.IsBoosterSpriteType(type));

    [Fact]
    public void The_interface_art_draws_nine_slices_whose_borders_fit()
    {
        using var host = Fixtures.Host();
        foreach (var (name, sprite) in UiArt.Atlas.Sprites)
        {
            // The limit is far lower than for the icons, since interface pieces may be mostly
            // transparent.
            Assert.True(Opaque(sprite) > 0.02f, name);
            // The left and right borders together must be narrower than the sprite, or no middle
            // column would be left to stretch. Sprites without a border are exempt.
            Assert.True(sprite.Border.X + sprite.Border.Z < sprite.Width || !sprite.HasBorder, name);
        }
    }

    /// <summary>Fraction of the sprite's pixels that are more than half opaque.</summary>
    static float Opaque(Sprite s)
    {
        var t = s.Texture;
        var count = 0;
        // The rectangle holds x, y, width and height in X, Y, Z and W, so only this sprite's part
        // of the shared atlas texture is scanned.
        for (var y = (int)s.Rect.Y; y < s.Rect.Y + s.Rect.W; y++)
            for (var x = (int)s.Rect.X; x < s.Rect.X + s.Rect.Z; x++)
                if (t.Pixels[(y * t.Width + x) * 4 + 3] > 128) count++;
        return count / (s.Width * s.Height);
    }
}
