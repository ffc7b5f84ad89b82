namespace Lagoon.Game.App.MenuFlow;

/// <summary>A registered step: how to make it for one flow, and whether the entry flow lists it or only runs it by name.</summary>
public sealed record MenuFlowStep(bool Listed, Func<bool, IFlowItem> Create);
