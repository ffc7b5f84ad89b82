using System.Diagnostics;
using System.Globalization;
using Lagoon.Engine.Testing;
using Lagoon.Game.Analytics;
using Lagoon.Game.Services.Backend;

namespace Lagoon.AnalyticsSender;

/// <summary>
/// The child side of the kill test: a headless world with the real queue over the given data folder, posting to the
/// stand-in backend over loopback TLS. Event n carries n and a text made from n, so the other side can check each one.
/// </summary>
public static class QueueSender
{
    public const string EventName = "kill_soak";
    public const string PasswordVariable = "LAGOON_SENDER_CERT_PASSWORD";

    public static string Text(long n) => "event n°" + n.ToString(CultureInfo.InvariantCulture) + " \U0001F30A \"quoted\" " + new string('x', (int)(n % 97));

    /// <summary>args: send|drain DATA API_HOST CERT ROOT FROM [COUNT] [INTERVAL_MS]</summary>
    public static int Run(string[] args)
    {
        if (args.Length < 6)
        {
            Console.Error.WriteLine("usage: AnalyticsSender send|drain <data folder> <api host> <client cert> <trust root> <first n> [count] [interval ms]");
            return 2;
        }
        var drain = args[0] == "drain";
        var from = long.Parse(args[5], CultureInfo.InvariantCulture);
        var end = args.Length > 6 ? from + long.Parse(args[6], CultureInfo.InvariantCulture) : long.MaxValue;
        var interval = args.Length > 7 ? double.Parse(args[7], CultureInfo.InvariantCulture) : 4;
        using var host = new TestHost(resources: Lagoon.Game.GameBoot.ShippedResources());
        BackendData.Settings = BackendSettings.ForOneHost(args[2], File.ReadAllBytes(args[3]), Environment.GetEnvironmentVariable(PasswordVariable),
            File.ReadAllBytes(args[4])) with { RequestTimeout = TimeSpan.FromSeconds(10) };
        BackendHelper.Register();
        ServerAnalyticsPlatform.DatabasePath = Path.Combine(args[1], ServerAnalyticsPlatform.DatabaseFileName);
        ServerAnalyticsPlatform.Register();
        var platform = ServerAnalyticsPlatform.Instance;
        var output = Console.Out;
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        for (var n = from; n < end || drain; host.Step())
        {
            if (n < end && clock.Elapsed.TotalMilliseconds >= next)
            {
                next += interval;
                // Straight to the queue, so a failure to store is a failure here and never reported as accepted.
                var parameters = new Dictionary<string, object> { ["n"] = n, ["text"] = Text(n) };
                platform.SendEvent(EventName, parameters, parameters);
                output.WriteLine("accepted " + n.ToString(CultureInfo.InvariantCulture));
                output.Flush();
                n++;
                continue;
            }
            if (drain && n >= end && !platform.IsSending && platform.Database.Count() == 0) break;
        }
        // What went wrong on the way, for the caller's record.
        foreach (var e in host.LogHandler.Entries)
            if (e.Level >= Lagoon.Engine.LogLevel.Error) Console.Error.WriteLine(e.Message);
        output.WriteLine("drained");
        output.Flush();
        platform.Database.Dispose();
        return 0;
    }
}
