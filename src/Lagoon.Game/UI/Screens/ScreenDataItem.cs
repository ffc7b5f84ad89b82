/*
 * Describes one screen for the manager: which scenes create it ahead of time and whether opening
 * it switches the main canvases off.
 */
using Lagoon.Game.App.Scenes;
using Newtonsoft.Json;

namespace Lagoon.Game.UI.Screens;

public sealed class ScreenDataItem
{
    /// <summary>A <see cref="ScreenType"/> name.</summary>
    [JsonProperty("Name")]
    public string Name { get; set; } = "";

    [JsonProperty("PrewarmScenes")]
    public ScenePrewarmType PrewarmScenes { get; set; }

    [JsonProperty("IsFullScreen")]
    public bool IsFullScreen { get; set; }
}
