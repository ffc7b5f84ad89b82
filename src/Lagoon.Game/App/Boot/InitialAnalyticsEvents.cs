/*
 * Sends the launch events and tells a new session from a resumed one. The first Init sends the
 * install, launch and device events, with persisted flags keeping the install and device events
 * from being repeated, and hooks the focus events. From then on OnFocusLost notes the time and
 * OnFocusGained measures the absence against it. Sending errors are logged and go no further.
 */
using Lagoon.Engine;
using Lagoon.Game.Analytics;
using Lagoon.Game.App.AppState;
using Lagoon.Game.App.Persistence;
using Lagoon.Game.Levels;
using Lagoon.Game.Services.Device;
using Lagoon.Game.Time;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.App.Boot;

/// <summary>The launch events, once per process, and the session tracking over focus changes.</summary>
public static class InitialAnalyticsEvents
{
    /// <summary>
    /// In seconds, compared with the difference of two epoch times.
    /// </summary>
    public const int NewSessionThreshold = 300;

    public static class PersistedTypes
    {
        public static readonly PersistedItem<bool> IsDeviceInfoSent = new("is_device_info_sent_new", false);
        public static readonly PersistedItem<bool> IsNewInstallSent = new("is_new_install_sent", false);
    }

    sealed class State
    {
        public int LastPauseTime;
        public bool Initialized;
    }

    static State S => World.Current.GetState<State>();

    public static bool IsInitialized => S.Initialized;

    /// <summary>On the first call only; a retry after a failed reachability check sends nothing again.</summary>
    public static void Init()
    {
        var s = S;
        if (s.Initialized) return;
        // Set before anything is sent, so the focus handlers below are added once however often
        // Init is called.
        s.Initialized = true;
        // The install event needs both a clear flag and level index 1; a player already past that
        // level gets neither the event nor the flag.
        if (!PersistenceManager.Get(PersistedTypes.IsNewInstallSent) && LevelHelper.GetLevelIndex() == 1)
        {
            Send("zuvo_new_install", new Dictionary<string, object>());
            // Set even if sending threw, since Send catches the exception; the event is not tried
            // again on the next launch.
            PersistenceManager.Set(PersistedTypes.IsNewInstallSent, true);
        }
        Send("zuvo_app_launch", null);
        FocusHelper.OnFocusGained += OnFocusGained;
        FocusHelper.OnFocusLost += OnFocusLost;
        if (!PersistenceManager.Get(PersistedTypes.IsDeviceInfoSent))
        {
            Send("device_info", DeviceInfo());
            PersistenceManager.Set(PersistedTypes.IsDeviceInfoSent, true);
        }
    }

    public static void OnFocusLost() => S.LastPauseTime = DateTimeUtils.GetSecondsSinceEpochUTC();

    public static void OnFocusGained()
    {
        var away = DateTimeUtils.GetSecondsSinceEpochUTC() - S.LastPauseTime;
        // Strictly more than the threshold: 300 seconds away resumes the session, 301 starts a new
        // one.
        if (away > NewSessionThreshold)
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "New session started after {0} seconds", away));
            Send("zuvo_session_start", null);
        }
        else Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Session resumed after {0} seconds", away));
    }

    /// <summary>What this machine tells of itself; the graphics facts the window does not expose are left at their defaults.</summary>
    static Dictionary<string, object> DeviceInfo()
    {
        var memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        // The memory size is sent in units of 1024 * 1024 bytes and capped at int.MaxValue so the
        // cast cannot overflow: 8,589,934,592 bytes become 8192.
        return new Dictionary<string, object>
        {
            ["graphics_device_id"] = 0,
            ["graphics_device_name"] = "",
            ["graphics_device_type"] = "OpenGL",
            ["graphics_device_vendor"] = "",
            ["graphics_device_vendor_id"] = 0,
            ["graphics_device_version"] = "",
            ["graphics_memory_size"] = 0,
            ["graphics_multithreaded"] = false,
            ["graphics_shader_level"] = 0,
            ["max_texture_size"] = 0,
            ["npot_support"] = "Full",
            ["processor_count"] = Environment.ProcessorCount,
            ["processor_frequency"] = 0,
            ["processor_type"] = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString(),
            ["rendering_threading_mode"] = "Direct",
            ["supported_render_target_count"] = 1,
            ["supports_multi_sampled_textures"] = 0,
            ["supports_shadows"] = false,
            ["supports_vibration"] = Audio.HapticManager.IsSupported(),
            ["system_memory_size"] = (int)Math.Min(int.MaxValue, memory / (1024 * 1024)),
            ["user_id"] = ZuvoIdHelper.GetID(),
        };
    }

    /// <summary>
    /// An analytics failure must not stop the launch, so it is only logged.
    /// </summary>
    static void Send(string name, Dictionary<string, object>? parameters)
    {
        try
        {
            AnalyticsManager.SendEvent(name, parameters, null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
