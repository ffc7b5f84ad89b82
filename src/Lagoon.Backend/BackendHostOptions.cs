using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Lagoon.Backend;

/// <summary>What a stand-in backend is started with.</summary>
public sealed class BackendHostOptions
{
    /// <summary>Its settings, certificates, databases, configuration file and CDN folder live here.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>A loopback address; IPv4's when null.</summary>
    public IPAddress? Address { get; init; }

    /// <summary>The HTTPS port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>A second, plain-HTTP port that serves the content CDN only; 0 picks a free one, null opens none.</summary>
    public int? CdnPort { get; init; } = 0;

    /// <summary>The settings to run with; null reads (or makes) the settings file in the data folder.</summary>
    public StandInSettings? Settings { get; init; }

    /// <summary>Takes the line that says a damaged file was moved aside; standard error when null.</summary>
    public Action<string>? Notice { get; init; }
}
