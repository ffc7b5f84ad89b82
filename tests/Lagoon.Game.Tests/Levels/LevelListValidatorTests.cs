/*
 * Checks LevelListValidator, which returns a list of problem texts for a level list and takes a
 * function that tells whether a level name has its file. One test expects no problems from a sound
 * list; the other breaks one rule at a time and looks for its message.
 */
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.Game.Tests.Levels;

public class LevelListValidatorTests
{
    [Fact]
    public void A_sound_list_passes()
    {
        // Ten base and five loop entries give 15 levels, so a force-play start of 11 and an
        // element opening at 12 are both in range.
        var list = LevelFixtures.List(10, 5, forcePlay: true, startIndex: 11);
        list.ElementOpenLevels["0"] = 3;
        list.ElementOpenLevels["Stop"] = 12;
        Assert.Empty(LevelListValidator.Validate(list, _ => true));
    }

    /// <summary>
    /// Each row holds part of the expected message and the edit that causes it. The row for
    /// level1003.txt edits nothing, because the file check in the test already fails for that name.
    /// </summary>
    public static TheoryData<string, Action<LevelSystem.LevelData>> Broken => new()
    {
        { "the loop part is empty", d => d.LoopLevels.Clear() },
        { "SurvivorMode", d => d.BaseLevels[2].LevelType = LevelType.SurvivorMode },
        { "unknown type 9", d => d.LoopLevels[0].LevelType = (LevelType)9 },
        { "negative coins", d => d.BaseLevels[0].Coin = -1 },
        { "in the loop part twice", d => d.LoopLevels[1].LevelName = d.LoopLevels[0].LevelName },
        { "force-play start 16 is outside 1..15", d => d.ForcePlay = new ForcePlayInfo { IsEnabled = true, StartIndex = 16 } },
        { "force-play start 0", d => d.ForcePlay = new ForcePlayInfo { IsEnabled = true, StartIndex = 0 } },
        { "is no element", d => d.ElementOpenLevels["Lava"] = 3 },
        { "opens at 99", d => d.ElementOpenLevels["1"] = 99 },
        { "level1003.txt is missing", _ => { } },
        { "has no level name", d => d.BaseLevels[4].LevelName = 0 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Each_broken_rule_is_named(string expected, Action<LevelSystem.LevelData> breakIt)
    {
        var list = LevelFixtures.List(10, 5);
        breakIt(list);
        // Name 1003 is the third loop entry, so its missing file is reported beside the other
        // problems as long as the loop part is there. That is why the test searches the list and
        // does not expect a single problem.
        var problems = LevelListValidator.Validate(list, name => name != 1003);
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }
}
