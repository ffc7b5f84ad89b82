using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.Services.Notifications;

/// <summary>The channel's texts and the large icon's name, from the "LocalNotificationSettings" data asset.</summary>
public sealed class LocalNotificationSettings
{
    [JsonProperty("icon")] public string Icon { get; set; } = "";
    [JsonProperty("name")] public string Name { get; set; } = "";
    [JsonProperty("description")] public string Description { get; set; } = "";
}
