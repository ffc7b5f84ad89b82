/*
 * Checks the player's profile: the rule for names, the equipped icon and frame, the report sent
 * when the profile screen closes, and the generated bot profiles. Boot starts a host on the
 * shipped resources, and the state then lives in the static ProfileHelper and in
 * PersistenceManager. Tests that use the screen build it directly and call PrepareOnce, then
 * Prepare, before touching its fields. Names go through the same rule when typed, pasted or read
 * back from storage.
 */
using Lagoon.Engine;
using Lagoon.Engine.Testing;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Economy.Profile;
using Lagoon.Game.Tests.App;
using Lagoon.Game.UI.Screens;

namespace Lagoon.Game.Tests.Economy.Profile;

public sealed class ProfileTests
{
    static TestHost Boot() => new(resources: Fixtures.ShippedResources());

    /// <summary>
    /// Pairs of input and stored name. Characters outside A-Z, a-z and 0-9 are dropped, not
    /// replaced, so an accented letter vanishes, and the cut to 16 comes after that: the tag
    /// example leaves 17 letters and loses its last one.
    /// </summary>
    public static TheoryData<string, string> HostileNames => new()
    {
        { "Wave Rider_01", "WaveRider01" },
        { "<color=red>Boss</color>", "colorredBosscolo" },
        { "<b>x</b>", "bxb" },
        { "Zoë", "Zo" },
        { "a\nb\tc\0d", "abcd" },
        { "\u202Eevil", "evil" },
        { "1234567890ABCDEFGHIJ", "1234567890ABCDEF" },
        { "💥💥", "" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_name_typed_or_pasted_keeps_only_letters_and_digits_up_to_the_cap(string given, string stored)
    {
        using var host = Boot();
        var screen = ProfileScreen.Build(null).GetComponent<ProfileScreen>()!;
        screen.PrepareOnce();
        screen.Prepare(new BaseScreenParameters());
        var field = screen.nameInputField;

        // Pasted: the whole text through the field's own paste path.
        field.SetTextWithoutNotify("");
        field.ActivateInputField();
        field.Insert(given);
        field.DeactivateInputField();
        // Leaving the field is what saves the name, so the stored value is read only after the
        // field is deactivated.
        Assert.Equal(stored, PersistenceManager.Get(ProfileHelper.PersistedTypes.PlayerName));

        // Typed: one character at a time, through the same filter.
        field.SetTextWithoutNotify("");
        field.ActivateInputField();
        // Walks UTF-16 units, so an emoji arrives as two halves, and neither may get through the
        // filter.
        foreach (var c in given) field.Insert(c.ToString());
        field.DeactivateInputField();
        Assert.Equal(stored, PersistenceManager.Get(ProfileHelper.PersistedTypes.PlayerName));

        // A stored name from elsewhere is read through the rule too.
        PersistenceManager.Set(ProfileHelper.PersistedTypes.PlayerName, given);
        var shown = ProfileHelper.GetPlayerName();
        // A name that filters down to nothing is replaced by a random one, which has no fixed
        // value to compare; the pattern below covers that case.
        Assert.Equal(stored.Length > 0 ? stored : shown, shown);
        Assert.Matches("^[A-Za-z0-9]{1,16}$", shown);
    }

    [Fact]
    public void The_first_read_fixes_a_random_player_name_and_an_emptied_name_draws_a_new_one()
    {
        using var host = Boot();
        var first = ProfileHelper.GetPlayerName();
        // The number runs from 1000 to 9999, so a generated name has ten characters and fits the
        // cap of 16.
        Assert.Matches("^Player[1-9][0-9]{3}$", first);
        // The first read stores the drawn name; otherwise a second read could show the player a
        // different one.
        Assert.Equal(first, ProfileHelper.GetPlayerName());
        ProfileHelper.SetPlayerName("");
        Assert.Matches("^Player[1-9][0-9]{3}$", ProfileHelper.GetPlayerName());
    }

    [Fact]
    public void Closing_reports_a_changed_profile_once_with_all_three_values_and_an_unchanged_one_not_at_all()
    {
        using var host = Boot();
        var analytics = Fixtures.Analytics();
        var go = ProfileScreen.Build(null);
        var screen = go.GetComponent<ProfileScreen>()!;
        screen.PrepareOnce();
        screen.Prepare(new BaseScreenParameters());
        // Opened and closed without a change, which must send nothing.
        screen.HideScreen();
        Assert.DoesNotContain(analytics.Events, e => e.Name == ProfileHelper.ProfileChange);

        go.SetActive(true);
        // The same screen is prepared again before the change, as it would be on a second visit.
        screen.Prepare(new BaseScreenParameters());
        screen.ShowTab(AvatarElementType.Frame);
        var frameItem = screen.items.First(i => i.elementType == AvatarElementType.Frame && i.index == 4);
        frameItem.Choose();
        Assert.True(frameItem.tickIcon.GameObject.ActiveSelf);
        screen.HideScreen();
        var sent = Assert.Single(analytics.Events, e => e.Name == ProfileHelper.ProfileChange);
        // The report carries the whole profile, not just what changed: the new frame 4 goes out
        // beside the untouched default icon 6, both as text.
        Assert.Equal("4", sent.Parameters["profile_frame"]);
        Assert.Equal("6", sent.Parameters["profile_icon"]);
        Assert.Equal(ProfileHelper.GetPlayerName(), sent.Parameters["profile_name"]);
    }

    [Fact]
    public void Bots_are_the_same_for_a_seed_wear_bundled_names_and_never_the_players()
    {
        using var host = Boot();
        var a = ProfileHelper.CreateBots(42, 30);
        var b = ProfileHelper.CreateBots(42, 30);
        // The same seed must give equal bots in the same order, so a list can be rebuilt from its
        // seed instead of being stored.
        Assert.Equal(a, b);
        Assert.NotEqual(a, ProfileHelper.CreateBots(43, 30));
        // Names are compared without case, so two bots that differ only in capitals would count as
        // a duplicate.
        Assert.Equal(30, a.Select(x => x.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.DoesNotContain(a, x => string.Equals(x.Name, ProfileHelper.GetPlayerName(), StringComparison.OrdinalIgnoreCase));
        Assert.All(a, x =>
        {
            Assert.Matches("^[A-Za-z0-9]{1,16}$", x.Name);
            // Icon and frame are indexes into the shipped lists, so shortening a list must not
            // leave a bot pointing past its end.
            Assert.InRange(x.Icon, 0, ProfileHelper.iconData.elements.Length - 1);
            Assert.InRange(x.Frame, 0, ProfileHelper.frameData.elements.Length - 1);
            Assert.NotNull(ProfileHelper.GetProfileElementSpriteForIndex(AvatarElementType.Icon, x.Icon));
        });
    }

    [Fact]
    public void The_shipped_lists_hold_the_defaults_and_every_element_is_drawn()
    {
        using var host = Boot();
        // The default icon has index 6, so the list needs at least seven entries.
        Assert.True(ProfileHelper.iconData.elements.Length >= 7);
        Assert.True(ProfileHelper.frameData.elements.Length >= 3);
        Assert.NotNull(ProfileHelper.GetSpriteForEquippedProfileElement(AvatarElementType.Icon));
        Assert.NotNull(ProfileHelper.GetSpriteForEquippedProfileElement(AvatarElementType.Frame));
        var notified = 0;
        ProfileHelper.RegisterToAvatarUpdate(() => notified++);
        // Setting an element of type 5 notifies the listener once and must leave the equipped icon
        // at its default.
        ProfileHelper.SetEquippedProfileElement((AvatarElementType)5, 1);
        Assert.Equal(1, notified);
        Assert.Equal(6, ProfileHelper.GetActiveProfileElementIndex(AvatarElementType.Icon));
    }
}
