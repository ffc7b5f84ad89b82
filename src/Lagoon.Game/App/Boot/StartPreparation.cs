using Lagoon.Engine;
using Lagoon.Game.App.Config;
using Lagoon.Game.App.Timers;
using Lagoon.Game.Art;
using Lagoon.Game.Audio;
using Lagoon.Game.Levels;
using Lagoon.Game.Puzzle.Presentation;
using WireJson = Lagoon.Wire.WireJson;

namespace Lagoon.Game.App.Boot;

/// <summary>
/// Everything a start prepares ahead, and the real read each preparation stands in for. A preparation is pure work on
/// another thread whose result the real read takes when it is there and does itself when it is not, so the value is the
/// same either way; one that fails is logged once at debug level (<see cref="Ahead"/>) and the real read meets the fault
/// and reports it as always.
/// <list type="table">
/// <item><term>compile list</term><description>pool, before the window; for the JIT's first call of each listed method (<see cref="StartJitProfile"/>)</description></item>
/// <item><term>start hooks</term><description>pool, before the window; for <see cref="StartHooks.Find"/> at the boot</description></item>
/// <item><term>data asset contracts</term><description>pool, before the window; for the serializer's first read of each start record (<see cref="StartRecords"/>); checked in JsonContractWarmupTests</description></item>
/// <item><term>start, interface and map atlases</term><description>pool, before the window; for <see cref="ArtKit.PerWorld"/> of the same name; checked in BakedArtTests</description></item>
/// <item><term>wire record contracts</term><description>pool, the desktop's start; for <see cref="WireJson.Deserialize{T}"/> of the backend's first answers; checked in StartPreparationTests</description></item>
/// <item><term>the first look's icons</term><description>after the first frame; for <see cref="SpriteLibraryHelper.GetSpriteLibrary"/> of that look; checked in SpriteLibraryTests</description></item>
/// <item><term>the game's sounds</term><description>after the first frame; for <see cref="GameSounds"/>' clips by name; checked in SoundRenderingTests</description></item>
/// <item><term>the level list reader</term><description>after the first frame; for the level load's read of its list (<see cref="ListReaderSample"/>); checked in StartPreparationTests</description></item>
/// <item><term>the board's sounds</term><description>after the first frame; for <see cref="LevelSounds"/>' clips by name; checked in SoundRenderingTests</description></item>
/// <item><term>the next scene's level files</term><description>the loading scene, once its bar is full; for the level load's reads (<see cref="LevelAddressableHelper.ReadAhead"/>); checked in LevelLoaderTests</description></item>
/// <item><term>the next board</term><description>as soon as its text is read; for the level's start (<see cref="LevelPreparation"/>); checked in LevelPreparationTests</description></item>
/// <item><term>the API host's TLS</term><description>when the backend client is made; for the first request's handshake (<see cref="Services.Backend.BackendTls.WarmUp"/>); checked in BackendHelperTests</description></item>
/// </list>
/// </summary>
public static class StartPreparation
{
    /// <summary>
    /// What a host calls first thing in its process (through <see cref="GameBoot.Prepare"/>). All of it runs on the pool:
    /// the window the host opens next is the start's longest wait, and nothing here may hold it back.
    /// </summary>
    public static Task BeforeWindow() => Task.Run(() =>
    {
        StartJitProfile.Begin();
        var json = Task.Run(() => JsonContractWarmup.Warm(StartRecords.Types));
        // The splash's, the interface's and the map's atlases: the first scenes, the screens they prewarm and the map.
        ArtKit.RenderAhead(StartupArt.AtlasName, StartupArt.Build);
        ArtKit.RenderAhead(UiArt.AtlasName, UiArt.Build);
        ArtKit.RenderAhead(MenuArt.AtlasName, MenuArt.Build);
        return Task.WhenAll(StartHooks.Prepare(GameBoot.HookAssemblies), json);
    });

    /// <summary>The backend's records, written and read once on the pool so the first answer's continuation does not pay for them.</summary>
    public static Task WireRecords() => Task.Run(() => WireJson.WarmUp((type, e) => Ahead.Failed("the wire record " + type.Name, e)));

    /// <summary>
    /// The work set going once the first frame is on screen: started from a start hook it would hold the first frame up
    /// on the runtime's shared locks.
    /// </summary>
    [StartHook(StartMoment.BeforeFirstScene)]
    public static void Register() => GeneralCoroutineRunner.AfterFirstFrame(() =>
    {
        Ahead.Run("the first look's icons", () => SpriteLibraryHelper.DrawEarly(SpriteLibraryHelper.EarlyStyle));
        Ahead.Run("the game's sounds", GameSounds.StartRendering);
        Ahead.Run("the level list reader", () => _ = BackgroundWork.Run("Lagoon list reader", () => Ahead.Try("the level list reader", () => LevelSystem.LevelData.Parse(ListReaderSample))));
        Ahead.Run("the board's sounds", LevelSounds.StartRendering);
    });

    /// <summary>
    /// A level list of every shape the reader meets: its first use (the contract, the code of its generic members) is
    /// paid on a thread of its own while the splash waits on the network.
    /// </summary>
    internal const string ListReaderSample = """{"v":1,"b":[{"n":1,"t":0,"c":10,"m":20,"ti":60.5}],"l":[{"n":2,"t":1,"c":10}],"e":{"Stop":3},"f":{"e":false,"i":1}}""";

    /// <summary>The records a start reads from files and the store, up to the first level; the wire records are <see cref="WireRecords"/>.</summary>
    internal static class StartRecords
    {
        // Apart from this module's own statics, which the start hook touches on the main thread: loading these types
        // is work for the pool, not for the caller.
        public static readonly Type[] Types =
        [
            typeof(Economy.InventoryData), typeof(Economy.SagaChestData),
            typeof(LevelSystem.LevelData), typeof(LevelDataConfig), typeof(Puzzle.Gameplay.LevelData),
            typeof(List<ConfigParameter>), typeof(InstalledVersions), typeof(List<int>),
            typeof(List<AudioItem>), typeof(Services.SdkKeys.SDKKeyDataContainer),
            typeof(UI.Screens.ScreenData), typeof(SpriteLibraryAsset),
            typeof(Puzzle.Controllers.TutorialDataSO), typeof(Services.Notifications.LocalNotificationSettings),
            typeof(Puzzle.Libraries.BlockPropertiesLibrarySO), typeof(Puzzle.Libraries.CharacterPropertiesLibrarySO),
        ];
    }
}
