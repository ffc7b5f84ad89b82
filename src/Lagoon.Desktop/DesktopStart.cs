using Lagoon.Backend;
using Lagoon.Engine;
using Lagoon.Game.Services.Backend;
using Lagoon.Game.Services.Privacy;
using Lagoon.Game.App.Boot;

namespace Lagoon.Desktop;

/// <summary>
/// The start up to the world's boot, as the desktop and the start-up benchmark both run it: the player's store and
/// then the backend come up on the pool, the window opens on the main thread meanwhile, and the world boots without
/// waiting for the backend: its first request does (<see cref="BackendData.Ready"/>).
/// </summary>
public sealed class DesktopStart : IAsyncDisposable
{
    /// <param name="startBackend">Brings the backend up; run on the pool.</param>
    /// <param name="standInFolder">The in-process stand-in's data folder, kept on an account wipe; none for a deployment.</param>
    /// <param name="dataDirectory">The player's data folder (the --data-dir setting, else the usual place).</param>
    public DesktopStart(Func<Task<DesktopBackend>> startBackend, string? standInFolder, string? dataDirectory)
    {
        StandInFolder = standInFolder;
        // The stand-in's web host reads no folder: it is built while the store claims the player's.
        if (standInFolder is not null) BackendHost.BuildWebAhead();
        // The stand-in keeps its data in the player's folder: it starts once this copy holds that folder, and never on
        // a folder another copy uses; the store's own file opens beside it.
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Store = Task.Run(() =>
        {
            try
            {
                return PlayerStoreFactory.Open(dataDirectory, () => held.TrySetResult());
            }
            finally
            {
                // A folder that was never claimed starts no stand-in.
                held.TrySetCanceled();
            }
        });
        Backend = held.Task.ContinueWith(_ => startBackend(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Unwrap();
        // The answers' contracts are made here rather than in the first answer's continuation on the main thread.
        _ = StartPreparation.WireRecords();
    }

    /// <summary>The desktop's start: the configured deployment, or the stand-in in the player's data folder.</summary>
    public static DesktopStart Begin(DesktopOptions options)
    {
        var root = new PlayerDataFolder(options.DataDirectory).Root;
        return new DesktopStart(() => DesktopBackend.StartAsync(options, root), options.BackendUrl is null ? DesktopBackend.StandInFolder(root) : null, options.DataDirectory);
    }

    public Task<DesktopBackend> Backend { get; }

    public string? StandInFolder { get; }

    /// <summary>The player's store; its failure is the data folder's (in use, unreadable).</summary>
    public Task<SqlitePlayerStore> Store { get; }

    /// <summary>
    /// Points <paramref name="world"/> at the backend before its boot: at once when it is up, otherwise on the main
    /// thread between frames once it comes up. A backend that cannot be had is logged, and every request of the run
    /// fails with that reason instead of going anywhere.
    /// </summary>
    public void Attach(World world) => Attach(world, Backend, StandInFolder);

    public static void Attach(World world, Task<DesktopBackend> backend, string? standInFolder)
    {
        using var _ = world.MakeCurrent();
        // The stand-in's data is the backend's, not the player's: an account wipe leaves it be, up or not.
        if (standInFolder is not null) UserBlockManager.KeepOnWipe(standInFolder);
        if (backend.IsCompleted)
        {
            Settle(world, backend, null);
            return;
        }
        // Completed on the main thread inside a frame's pump: the requests waiting for it go out right there, not a
        // frame later.
        var ready = new TaskCompletionSource();
        BackendData.Ready = ready.Task;
        backend.ContinueWith(up => world.SyncContext.Post(_ =>
        {
            using var __ = world.MakeCurrent();
            Settle(world, up, ready);
        }, null), TaskScheduler.Default);
    }

    static void Settle(World world, Task<DesktopBackend> backend, TaskCompletionSource? ready)
    {
        if (backend.IsCompletedSuccessfully)
        {
            backend.Result.Apply(world);
            ready?.TrySetResult();
            return;
        }
        var reason = backend.Exception?.GetBaseException().Message ?? "its start was cancelled.";
        Log.Error($"The backend could not be set up: {reason} Backend requests will fail this run.");
        var failure = new InvalidOperationException("The backend could not be set up: " + reason);
        if (ready is null) BackendData.Ready = Task.FromException(failure);
        else ready.TrySetException(failure);
    }

    /// <summary>Stops the backend once its start has ended, when it came up (it never starts when the store failed); the store is the world's to close.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await (await Backend).DisposeAsync();
        }
        catch (Exception)
        {
            // A backend that never came up was reported when it failed.
        }
    }
}
