namespace Lagoon.Game.Monetization.FailWarnings;

/// <summary>
/// One feature's warning: <paramref name="type"/> names its templates ("FailWarningPrefabs/FailWarning" + type,
/// "QuitFailWarningPrefabs/QuitFailWarning" + type), <paramref name="checkFunc"/> says whether the player has
/// something to lose now, <paramref name="name"/> is the feature's name in the quit text.
/// </summary>
public sealed record FailWarningCheck(string type, Func<bool> checkFunc, string name, int priority);
