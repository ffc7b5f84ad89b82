using System.CommandLine;
using System.Runtime.InteropServices;

namespace Lagoon.Backend;

/// <summary>
/// The stand-in on its own: "dotnet run --project src/Lagoon.Backend -- --data-dir DIR --port N". Prints where it
/// listens and where the client certificate is, so curl or a second game can be pointed at it; runs until Ctrl+C or SIGTERM.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Declared ahead of the signal registrations so that it is disposed after them: their
        // handler calls Cancel, which throws on a disposed source.
        using var stop = new CancellationTokenSource();
        // Ctrl+C, SIGTERM and SIGHUP stop it the same way: its databases are closed, not cut off.
        var signals = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }
            .Select(signal => PosixSignalRegistration.Create(signal, context =>
            {
                // Suppresses the signal's default action, which would end the process before
                // ServeAsync could dispose the host.
                context.Cancel = true;
                stop.Cancel();
            })).ToList();
        try
        {
            return RunAsync(args, Console.Out, Console.Error, stop.Token).GetAwaiter().GetResult();
        }
        finally
        {
            foreach (var registration in signals) registration.Dispose();
        }
    }

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Folder of the stand-in's settings, certificates, databases and CDN files.", HelpName = "DIR", Required = true };
        var port = new Option<int>("--port") { Description = "HTTPS port on 127.0.0.1 (0 picks a free one).", HelpName = "N", DefaultValueFactory = _ => 0 };
        var cdnPort = new Option<int>("--cdn-port") { Description = "Plain-HTTP port of the content CDN alone (0 picks a free one).", HelpName = "N", DefaultValueFactory = _ => 0 };
        // Validators run while the command line is parsed, so a port out of range is reported and
        // ServeAsync is not called.
        port.Validators.Add(r => CheckPort(r, "--port"));
        cdnPort.Validators.Add(r => CheckPort(r, "--cdn-port"));
        var root = new RootCommand("The Lagoon stand-in backend and content CDN, on loopback only.") { dataDir, port, cdnPort };
        root.SetAction((result, token) => ServeAsync(new BackendHostOptions
        {
            DataDirectory = result.GetValue(dataDir)!,
            Port = result.GetValue(port),
            CdnPort = result.GetValue(cdnPort),
        }, output, error, token));
        // The given writers also receive the parser's own help and error text, and stop reaches
        // ServeAsync as the action's token.
        return await root.Parse(args).InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, stop);
    }

    static async Task<int> ServeAsync(BackendHostOptions options, TextWriter output, TextWriter error, CancellationToken stop)
    {
        BackendHost host;
        try
        {
            host = await BackendHost.StartAsync(options, stop);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            // Only the four exception types in the filter become one plain line and exit code 1;
            // another type leaves this method as an exception.
            await error.WriteLineAsync("The stand-in backend could not start: " + e.Message);
            return 1;
        }
        // From here this method owns the host, so it is disposed even when Describe throws.
        await using (host)
        {
            await Describe(host, output);
            try
            {
                // This wait can end only by cancellation, which arrives as an exception;
                // swallowing it makes a requested stop return 0.
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }

    /// <summary>Where everything is; the password and the admin token are named by their setting, never printed.</summary>
    public static async Task Describe(BackendHost host, TextWriter output)
    {
        var settingsFile = Path.Combine(host.DataDirectory, StandInSettings.FileName);
        await output.WriteLineAsync("Lagoon stand-in backend");
        await output.WriteLineAsync("  address:            " + host.BaseAddress);
        // Without a separate CDN address the whole line is left out.
        if (host.CdnAddress is { } cdn) await output.WriteLineAsync("  content CDN:        " + cdn + " (also on the address above), files from " + host.CdnFolder);
        await output.WriteLineAsync("  client certificate: " + host.Certificates.ClientPath + " (PKCS#12)");
        await output.WriteLineAsync("  its password:       the setting client_certificate_password in " + settingsFile + ", or " + StandInSettings.PasswordVariable);
        await output.WriteLineAsync("  trust root:         " + host.Certificates.AuthorityPath);
        await output.WriteLineAsync("  admin token:        the setting admin_token in " + settingsFile + ", or " + StandInSettings.AdminTokenVariable);
        await output.WriteLineAsync("  users:              " + host.Store.Path);
        await output.WriteLineAsync("  analytics events:   " + host.Analytics.Path);
        await output.WriteLineAsync("  user configuration: " + host.ConfigPath);
        await output.WriteLineAsync("Press Ctrl+C to stop.");
    }

    static void CheckPort(System.CommandLine.Parsing.OptionResult result, string name)
    {
        int value;
        try
        {
            // Throws when the text is no integer, as in "--port abc". The parser reports that
            // itself, so the catch returns without adding a second message.
            value = result.GetValueOrDefault<int>();
        }
        catch (InvalidOperationException)
        {
            return;
        }
        // Both ends are allowed: 0 asks for a free port and 65535 passes, while 65536 gets the
        // error.
        if (value is < 0 or > 65535) result.AddError(name + " must be between 0 and 65535.");
    }
}
