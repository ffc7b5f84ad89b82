/*
 * Checks that JsonContractWarmup.Warm accepts types with throwing members, an interface and an
 * open generic without throwing or running a static constructor, and that JSON still reads
 * normally afterwards. The run counter sits in Probe because touching a static of WithStaticState
 * would itself start the constructor being counted.
 */
using Lagoon.Engine;
using Newtonsoft.Json;

namespace Lagoon.Engine.Tests.Content;

public class JsonContractWarmupTests
{
    public static class Probe
    {
        public static int StaticConstructorRuns;
    }

    public sealed class WithStaticState
    {
        static WithStaticState() => Probe.StaticConstructorRuns++;

        public int Value { get; set; }
    }

    public sealed class Awkward
    {
        public Awkward() => throw new InvalidOperationException("no");

        public int Value { get; set; }
    }

    public sealed class RefusesValues
    {
        int value = 3;

        public int Value
        {
            get => value;
            set => throw new ArgumentException("refused " + value);
        }

        public List<WithStaticState> Items { get; set; } = new();

        public Dictionary<string, Awkward?> ByName { get; set; } = new();
    }

    [Fact]
    public void Warming_never_throws_never_runs_static_constructors_and_leaves_reading_unchanged()
    {
        JsonContractWarmup.Warm([typeof(RefusesValues), typeof(Awkward), typeof(IDisposable), typeof(List<>), typeof(WithStaticState)]);

        // Must precede the read below, which creates a WithStaticState and so raises the counter
        // to 1.
        Assert.Equal(0, Probe.StaticConstructorRuns);
        var read = JsonConvert.DeserializeObject<WithStaticState>("{\"Value\":7}", ResourceStore.JsonSettings)!;
        Assert.Equal(7, read.Value);
        Assert.Equal(1, Probe.StaticConstructorRuns);
    }
}
