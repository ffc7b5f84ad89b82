using System.Globalization;
using System.Reflection;
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Game.App.Boot;

/// <summary>Every build number that has run on this installation, in the order first seen.</summary>
public sealed class InstalledVersions
{
    [JsonProperty("Versions")]
    public List<int> Versions { get; set; } = new();
}
