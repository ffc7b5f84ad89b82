/*
 * Runs an action from the debug console; it holds no value, so typed text is refused.
 */
namespace Lagoon.Game.App.DebugTools;

public sealed class ButtonOption(string category, string name, Action action) : DebugOption(category, name)
{
    public override DebugOptionKind Kind => DebugOptionKind.Button;
    public override string DisplayValue => "";
    public void Invoke() => action();
    public override bool TrySetText(string text) => false;
}
