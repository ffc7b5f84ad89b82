namespace Lagoon.Game.Economy;

/// <summary>One collectible of a won level and whether a success multiplier may grow it.</summary>
public sealed class CollectibleData
{
    public CollectibleData(CollectibleType collectibleType, int amount, bool canBeMultiplied)
    {
        this.collectibleType = collectibleType;
        this.amount = amount;
        this.canBeMultiplied = canBeMultiplied;
    }

    public CollectibleType collectibleType;
    public int amount;
    public bool canBeMultiplied;

    public override string ToString() => collectibleType + " " + amount + (canBeMultiplied ? " (multipliable)" : "");
}
