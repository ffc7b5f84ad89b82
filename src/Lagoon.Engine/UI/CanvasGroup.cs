namespace Lagoon.Engine;

/// <summary>Fades and gates a whole subtree: alpha multiplies down, interactable and blocks-raycasts combine with parents' unless ignored.</summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = System.Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    protected override void Awake() => UI.EnsureRect(GameObject);
}
