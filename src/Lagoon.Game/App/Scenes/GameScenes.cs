using Lagoon.Engine;

namespace Lagoon.Game.App.Scenes;

/// <summary>
/// Registers the engine scenes Initial, Menu and Game (in that order, so Initial has build index 0).
/// Each scene builds a root object named like it, then runs whatever content the modules added.
/// </summary>
public static class GameScenes
{
    sealed class State
    {
        public readonly Dictionary<SceneType, List<Action<Scene>>> Content = new();
    }

    static readonly SceneType[] Order = [SceneType.Initial, SceneType.Menu, SceneType.Game];

    [StartHook(StartMoment.BeforeFirstScene, Order = -100)]
    public static void Register()
    {
        var scenes = World.Current.Scenes;
        foreach (var type in Order)
        {
            var name = type.ToString();
            var captured = type;
            scenes.Register(name, scene => Build(captured, scene));
        }
    }

    /// <summary>Adds a builder run every time the scene loads, after its root exists.</summary>
    public static void AddSceneContent(SceneType type, Action<Scene> build)
    {
        var content = World.Current.GetState<State>().Content;
        if (!content.TryGetValue(type, out var list)) content[type] = list = new List<Action<Scene>>();
        list.Add(build);
    }

    static void Build(SceneType type, Scene scene)
    {
        _ = new GameObject(type.ToString());
        if (!World.Current.GetState<State>().Content.TryGetValue(type, out var list)) return;
        foreach (var build in list)
        {
            try
            {
                build(scene);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
