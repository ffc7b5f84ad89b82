using Lagoon.Engine;
using Lagoon.Game.UI;
using Lagoon.Game.UI.Screens;
using Lagoon.Game.App.Scenes;

namespace Lagoon.Game.App.Persistence;

/// <summary>
/// Tells the player through the overlay warning what the key-value store reports: progress that cannot be saved
/// (said once per run of failures, however many writes fail), or a save that was damaged at start. Warnings wait
/// for the start-up chain and any scene switch to end, and for the one before them to go.
/// </summary>
public sealed class PlayerStoreWarnings : Behaviour
{
    public const string ObjectName = "PlayerStoreWarnings";

    public const string DiskFullText = "Progress cannot be saved until disk space is freed";
    public const string ReadOnlyText = "Progress cannot be saved: the save file is read-only";
    public const string CannotSaveText = "Progress cannot be saved right now";
    public const string ProgressLostText = "Your save was damaged: some progress may be lost";

    sealed class State
    {
        public PlayerStoreWarnings? Instance;
    }

    PlayerStoreNotice? waiting;

    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register()
    {
        var s = World.Current.GetState<State>();
        if (s.Instance is { IsDestroyed: false }) return;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        s.Instance = go.AddComponent<PlayerStoreWarnings>();
    }

    public static string TextOf(PlayerStoreNotice notice) => notice switch
    {
        PlayerStoreNotice.DiskFull => DiskFullText,
        PlayerStoreNotice.ReadOnly => ReadOnlyText,
        PlayerStoreNotice.ProgressMayBeLost => ProgressLostText,
        _ => CannotSaveText,
    };

    protected override void Update()
    {
        if (World.Current.Store is not IDurablePlayerStore store) return;
        if (waiting is null && store.TryTakeNotice(out var notice)) waiting = notice;
        // A scene switch would take the warning down with the scene it was shown in, and the start-up chain
        // ends in one: the warning waits for the level or the map.
        if (waiting is not { } next || SceneHandler.IsSceneLoadInProgress || OverlayWarningHelper.IsShowing
            || SceneHandler.GetCurrentScene() is SceneType.None or SceneType.Initial) return;
        waiting = null;
        OverlayWarningHelper.ShowTextWarning(TextOf(next));
    }
}
