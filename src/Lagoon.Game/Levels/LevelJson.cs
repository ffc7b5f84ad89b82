using Lagoon.Game.App.Common;
using Newtonsoft.Json;

namespace Lagoon.Game.Levels;

internal static class LevelJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        // A list text never carries nulls for collections; keep the defaults when it does.
        NullValueHandling = NullValueHandling.Ignore,
    };
}
