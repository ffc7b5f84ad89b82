/*
 * Debug option over a float that is nudged in steps or typed as text, shown and parsed in the
 * invariant culture.
 */
using System.Globalization;

namespace Lagoon.Game.App.DebugTools;

public sealed class FloatOption(string category, string name, Func<float> get, Action<float>? set, float step = 0.1f) : ValueOption<float>(category, name, get, set)
{
    public override DebugOptionKind Kind => DebugOptionKind.Float;
    public float Step { get; } = step;

    public void Increment(int direction) => Value += direction * Step;
    public override string DisplayValue => Value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// NaN and infinities parse as floats, so IsFinite turns them away.
    /// </summary>
    protected override bool TryParse(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
