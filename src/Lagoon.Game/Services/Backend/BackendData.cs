using Lagoon.Engine;

namespace Lagoon.Game.Services.Backend;

/// <summary>The backend settings of this world; the host sets them before the boot, the start hook reads them.</summary>
public static class BackendData
{
    sealed class State
    {
        public BackendSettings Settings = new();
        public HttpMessageHandler? Transport;
        public Task Ready = Task.CompletedTask;
    }

    public static BackendSettings Settings
    {
        get => World.Current.GetState<State>().Settings;
        set => World.Current.GetState<State>().Settings = value ?? new BackendSettings();
    }

    /// <summary>
    /// What carries every backend call instead of a handler of the clients' own: a host that runs the game without a
    /// backend, a test's fake, or the host's own TLS handler to its in-process backend (its connections warmed up).
    /// None sends over HTTPS to the settings' hosts through a handler each client makes. Set before the boot or with
    /// the settings that <see cref="Ready"/> waits for.
    /// </summary>
    public static HttpMessageHandler? Transport
    {
        get => World.Current.GetState<State>().Transport;
        set => World.Current.GetState<State>().Transport = value;
    }

    /// <summary>
    /// Ends once the host has put the final <see cref="Settings"/> in place on the main thread (its in-process backend
    /// may still be starting when the world boots); every request waits for it. A fault says why the backend cannot be
    /// had: each request then fails with that reason and goes nowhere. Done unless the host set it.
    /// </summary>
    public static Task Ready
    {
        get => World.Current.GetState<State>().Ready;
        set => World.Current.GetState<State>().Ready = value ?? Task.CompletedTask;
    }

    /// <summary>Waits for <see cref="Ready"/>; its fault comes out as the exception of the backend that could not be had.</summary>
    public static async ValueTask WhenReady()
    {
        var ready = Ready;
        if (ready.IsCompletedSuccessfully) return;
        try
        {
            await ready;
        }
        catch (Exception e)
        {
            throw new BackendUnavailableException(e.Message, e);
        }
    }

    /// <summary>The client certificate's password, from the settings.</summary>
    public static string? CertificatePassword => Settings.ClientCertificatePassword;
}

/// <summary>The host could not set up the backend this run; requests fail with this, without touching the network.</summary>
public sealed class BackendUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
