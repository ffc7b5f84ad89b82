/*
 * Describes one start-up task for the runner: its kind, the kinds it waits for, the task itself
 * and whether it holds the loading screen.
 */
using Lagoon.Engine;

namespace Lagoon.Game.App.Boot;

public sealed class InitializableItem
{
    public InitializableItem(InitializableType selfType, List<InitializableType> awaitedTypes, IInitializable initializable, InitializationMode mode)
    {
        SelfType = selfType;
        // The list is kept, not copied, and the runner takes entries out of it, so two items must
        // not share one.
        AwaitedTypes = awaitedTypes ?? throw new ArgumentNullException(nameof(awaitedTypes));
        Initializable = initializable ?? throw new ArgumentNullException(nameof(initializable));
        Mode = mode;
    }

    /// <summary>
    /// InitializableType.None as the one awaited kind means the task waits for nothing.
    /// </summary>
    public InitializableItem(InitializableType selfType, InitializableType awaitedType, IInitializable initializable, InitializationMode mode)
        : this(selfType, [awaitedType], initializable, mode)
    {
    }

    public InitializableType SelfType { get; }

    public InitializationMode Mode { get; set; }

    /// <summary>What the task still waits for; the runner removes kinds as they complete.</summary>
    public List<InitializableType> AwaitedTypes { get; }

    public IInitializable Initializable { get; }
}
