/*
 * Runs the program's entry point inside the test process, with its output caught in a writer. The
 * first test waits for the closing line of the start message, checks the printed text, then
 * cancels the token and expects exit code 0. The other passes bad options and expects a failing
 * code with nothing written to the data folder.
 */
namespace Lagoon.Backend.Tests;

/// <summary>The stand-in run on its own, as "dotnet run --project src/Lagoon.Backend -- --data-dir DIR --port N".</summary>
public class ProgramTests
{
    sealed class Lines : StringWriter
    {
        /// <summary>
        /// Continuations run elsewhere, so the waiting test does not resume inside the program's
        /// own WriteLine call.
        /// </summary>
        readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Ready => ready.Task;

        public override void WriteLine(string? value)
        {
            // The text is written before the signal is given, so whoever waits on Ready finds the
            // line already there.
            lock (this) base.WriteLine(value);
            if (value?.StartsWith("Press Ctrl+C", StringComparison.Ordinal) == true) ready.TrySetResult();
        }

        public override Task WriteLineAsync(string? value)
        {
            WriteLine(value);
            return Task.CompletedTask;
        }
    }

    [Fact]
    public async Task It_prints_its_address_and_where_the_client_certificate_is_and_stops_when_asked()
    {
        using var folder = new TempFolder();
        var output = new Lines();
        using var stop = new CancellationTokenSource();
        // Port 0 lets the system pick a free one, which is why the address is matched by a
        // pattern.
        var run = Program.RunAsync(["--data-dir", folder.Path, "--port", "0", "--cdn-port", "0"], output, TextWriter.Null, stop.Token);
        // The run itself is in the race, so a program that ends early fails the test at once
        // instead of after 30 seconds.
        var done = await Task.WhenAny(output.Ready, run, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.Same(output.Ready, done);

        var text = output.ToString();
        Assert.Matches(@"address:\s+https://127\.0\.0\.1:\d+/", text);
        Assert.Contains(Path.Combine(folder.Path, DevCertificates.FolderName, DevCertificates.ClientFileName), text);
        // Reads the file the run has just made, to learn the generated password that must not be
        // printed.
        var settings = StandInSettings.LoadOrCreate(folder.Path, _ => null);
        Assert.DoesNotContain(settings.ClientCertificatePassword!, text);
        stop.Cancel();
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "many")]
    [InlineData("--cdn-port", "-1")]
    public async Task Bad_options_stop_before_anything_listens(string option, string value)
    {
        using var folder = new TempFolder();
        Assert.NotEqual(0, await Program.RunAsync(["--data-dir", folder.Path, option, value], TextWriter.Null, TextWriter.Null, CancellationToken.None));
        Assert.NotEqual(0, await Program.RunAsync([option, value], TextWriter.Null, TextWriter.Null, CancellationToken.None));
        // An empty folder shows that the options were refused before settings or certificates were
        // created.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }
}
