using System.Globalization;
using Lagoon.Engine;
using Lagoon.Game.Time;

namespace Lagoon.Game.Economy;

/// <summary>
/// Shows one item's count (stored minus what is still flying in) on the text of its own object, kept current
/// through the inventory's tracker callbacks while the object is enabled.
/// </summary>
public class InventoryTracker : Behaviour
{
    public InventoryItemType type;

    Text? _trackingText;
    bool _isTimed;
    bool _registered;
    Action<int>? _callback;

    public Text? TrackingText => _trackingText;

    /// <summary>The count the text shows now; -1 before the first callback.</summary>
    public int ShownAmount { get; private set; } = -1;

    protected override void Awake()
    {
        _trackingText = GetComponent<Text>();
        if (_trackingText is null) Log.Error("InventoryTracker on '" + Name + "' has no text on its object; it shows nothing.", this);
    }

    protected override void OnEnable()
    {
        _isTimed = InventoryHelper.IsTimedItem(type);
        _callback ??= OnTrigger;
        InventoryHelper.RegisterTracker(type, _callback);
        _registered = true;
    }

    protected override void OnDisable()
    {
        if (!_registered || _callback is null) return;
        InventoryHelper.RemoveTracker(type, _callback);
        _registered = false;
    }

    public virtual void OnTrigger(int amount)
    {
        ShownAmount = amount;
        if (_trackingText is null) return;
        _trackingText.Content = _isTimed ? DateTimeUtils.GetSecondsString(amount) : amount.ToString(CultureInfo.InvariantCulture);
    }
}
