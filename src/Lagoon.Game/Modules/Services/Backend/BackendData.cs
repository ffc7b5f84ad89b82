using Lagoon.Engine;

namespace Lagoon.Game.Modules.Services.Backend;

/// <summary>The backend settings of this world; the host sets them before the boot, the start hook reads them.</summary>
public static class BackendData
{
    sealed class State
    {
        public BackendSettings Settings = new();
    }

    public static BackendSettings Settings
    {
        get => World.Current.GetState<State>().Settings;
        set => World.Current.GetState<State>().Settings = value ?? new BackendSettings();
    }

    /// <summary>The client certificate's password, from the settings.</summary>
    public static string? CertificatePassword => Settings.ClientCertificatePassword;
}
