using Lagoon.Game.App.Scenes;
using Newtonsoft.Json;

namespace Lagoon.Game.UI.Screens;

/// <summary>A screen-data asset ("ScreenData", "LocalScreenData"): which screens cover the display and where they are prewarmed.</summary>
public sealed class ScreenData
{
    [JsonProperty("Items")]
    public List<ScreenDataItem> Items { get; set; } = new();
}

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
