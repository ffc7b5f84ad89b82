using Newtonsoft.Json;

namespace Lagoon.Game.UI.Screens;

/// <summary>A screen-data asset ("ScreenData", "LocalScreenData"): which screens cover the display and where they are prewarmed.</summary>
public sealed class ScreenData
{
    [JsonProperty("Items")]
    public List<ScreenDataItem> Items { get; set; } = new();
}
