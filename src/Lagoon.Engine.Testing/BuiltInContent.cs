namespace Lagoon.Engine.Testing;

/// <summary>
/// Reads one text asset of the application's built-in content (the catalogue and bundles the build puts in
/// "Content" next to the executable) through the content system, blocking. For tests and benchmarks that need a
/// shipped level outside a running world.
/// </summary>
public static class BuiltInContent
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>The asset's text; fails with the content system's reason when the key, the catalogue or the bundle is missing.</summary>
    public static string ReadText(string key)
    {
        // Nothing is downloaded from the built-in catalogue, so the cache folder is never created.
        using var content = new ContentSystem(Folder, Path.Combine(Path.GetTempPath(), "lagoon-unused-content-cache"));
        if (!content.LoadBuiltInCatalog()) throw new FileNotFoundException("No built-in content catalogue in " + Folder + ".");
        // Off any synchronization context, so the completion cannot wait for a frame that never comes.
        var op = Task.Run(async () =>
        {
            var o = content.LoadTextAsync(key);
            await o.Task.ConfigureAwait(false);
            return o;
        }).GetAwaiter().GetResult();
        if (op.Status != ContentStatus.Succeeded || op.Result is null)
            throw new InvalidDataException("The built-in asset " + key + " did not load: " + op.OperationException?.Message);
        return op.Result;
    }
}
