/*
 * Debug option over an int that is nudged in steps or typed as text in the invariant culture.
 */
using System.Globalization;

namespace Lagoon.Game.App.DebugTools;

public sealed class IntOption(string category, string name, Func<int> get, Action<int>? set, int step = 1) : ValueOption<int>(category, name, get, set)
{
    public override DebugOptionKind Kind => DebugOptionKind.Int;
    public int Step { get; } = step;

    /// <summary>
    /// The sum is taken in long, so a step past int.MaxValue stops there instead of wrapping.
    /// </summary>
    public void Increment(int direction) => Value = (int)Math.Clamp((long)Value + (long)direction * Step, int.MinValue, int.MaxValue);
    public override string DisplayValue => Value.ToString(CultureInfo.InvariantCulture);

    protected override bool TryParse(string text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
