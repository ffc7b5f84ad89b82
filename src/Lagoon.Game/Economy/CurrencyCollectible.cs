/*
 * Sends a shower of template copies from this object to the target and reports through two
 * callback chains, one for single arrivals and one for the whole sequence. CollectibleHelper calls
 * GoToTarget after the start delay, so the amount, target and template have to be set before then.
 * GoToTarget shows the amount and plays the sound first, then hands the flight to CurvedCollect.
 */
using Lagoon.Engine;
using Lagoon.Game.Audio;
using Lagoon.Game.Economy.Collect;

namespace Lagoon.Game.Economy;

/// <summary>A shower of copies of a collectible to its target, with its amount shown as it leaves.</summary>
public sealed class CurrencyCollectible : CollectibleBase
{
    public float _cooldown = 0.05f;
    public int _count = 5;
    public Action? onSingleComplete;
    public Action? onSequenceComplete;
    public Action? collectibleTextAnimation;
    public Text? collectibleAmountText;
    public int _collectibleAmount;

    public void RegisterToSingleComplete(Action action) => onSingleComplete += action;

    public void RegisterToSequenceComplete(Action action) => onSequenceComplete += action;

    public void SetCollectibleAmount(int collectibleAmount) => _collectibleAmount = collectibleAmount;

    /// <summary>
    /// The last copy leaves _count - 1 cooldowns after the first: with the defaults, 0 + 0.8 + 0.05
    /// * 4 = 1 second.
    /// </summary>
    public override float GetTotalTime() => _startDelay + _time + _cooldown * (_count - 1);

    public override void GoToTarget()
    {
        if (_collectibleAmount > 0)
        {
            collectibleTextAnimation?.Invoke();
            if (collectibleAmountText is not null) collectibleAmountText.Content = "+" + _collectibleAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        AudioManager.PlayAudio(AudioType.StarCollectionItemFlow, false);
        // Nothing can fly without both, so the sequence completes at once and whoever waits for it
        // is not held up; the single callback does not run.
        if (_targetRect is null || template is null)
        {
            onSequenceComplete?.Invoke();
            return;
        }
        // The lambdas read the callback fields when they fire, so handlers registered after the
        // launch still run.
        CurvedCollect.NewCollect(selfRect, _targetRect, _time).SetMultipleMove(template, _cooldown, _count)
            .SetSizeCurve(_sizeCurve, _sizeCurveType).SetStartRandom(_startRandom).SetMovementCurve(_movementCurve).SetSpeedCurve(_speedCurve)
            .SetMovementRandom(_movementRandom).SetDestroyOnComplete(true)
            .SetOnSingleComplete(() => onSingleComplete?.Invoke()).SetOnSequenceComplete(() => onSequenceComplete?.Invoke()).Play();
    }
}
