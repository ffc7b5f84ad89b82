using Microsoft.AspNetCore.Http;

namespace Lagoon.Backend;

/// <summary>
/// The content CDN: GET and HEAD of the files below one folder, by their path ("/{app}/Android/{version}/Android/
/// remote_catalog.json", its ".gz" form, and the bundles it lists). Only plain segments resolve: nothing outside the
/// folder can be named.
/// </summary>
internal sealed class CdnFiles(string folder)
{
    public string Folder { get; } = Path.GetFullPath(folder);

    public async Task Serve(HttpContext context)
    {
        var method = context.Request.Method;
        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
        {
            await StandInEndpoints.Refuse(context, 405, "the content CDN answers GET and HEAD only");
            return;
        }
        if (Resolve(context.Request.Path.Value) is not { } file || !File.Exists(file))
        {
            await StandInEndpoints.Refuse(context, 404, "no such file");
            return;
        }
        var info = new FileInfo(file);
        context.Response.StatusCode = 200;
        context.Response.ContentType = ContentTypeOf(file);
        context.Response.ContentLength = info.Length;
        if (HttpMethods.IsHead(method)) return;
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
        await stream.CopyToAsync(context.Response.Body, context.RequestAborted);
    }

    /// <summary>The file a request path names, or null for a path with anything but plain segments.</summary>
    public string? Resolve(string? requestPath)
    {
        if (string.IsNullOrEmpty(requestPath) || requestPath[0] != '/') return null;
        var segments = requestPath[1..].Split('/');
        if (segments.Length > 16) return null;
        foreach (var segment in segments)
        {
            if (segment.Length is 0 or > 128 || segment is "." or "..") return null;
            foreach (var c in segment)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return null;
        }
        var full = Path.GetFullPath(Path.Combine([Folder, .. segments]));
        return full.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    static string ContentTypeOf(string file) => Path.GetExtension(file) switch
    {
        ".json" => "application/json; charset=utf-8",
        ".gz" => "application/gzip",
        _ => "application/octet-stream",
    };
}
