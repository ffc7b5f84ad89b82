using Lagoon.Engine;

namespace Lagoon.Game.Modules.Services.Backend;

/// <summary>The backend settings of this world; the host sets them before the boot, the start hook reads them.</summary>
public static class BackendData
{
    sealed class State
    {
        public BackendSettings Settings = new();
        public HttpMessageHandler? Transport;
    }

    public static BackendSettings Settings
    {
        get => World.Current.GetState<State>().Settings;
        set => World.Current.GetState<State>().Settings = value ?? new BackendSettings();
    }

    /// <summary>
    /// What carries every backend call instead of the network (a host that runs the game without a backend, a test's
    /// fake); none sends over HTTPS to the settings' hosts. Set before the boot.
    /// </summary>
    public static HttpMessageHandler? Transport
    {
        get => World.Current.GetState<State>().Transport;
        set => World.Current.GetState<State>().Transport = value;
    }

    /// <summary>The client certificate's password, from the settings.</summary>
    public static string? CertificatePassword => Settings.ClientCertificatePassword;
}
