using System.Runtime.CompilerServices;
using Lagoon.Engine.Testing;
using Lagoon.Game.Ports;

namespace Lagoon.Platform.Tests;

/// <summary>Every test world of this assembly starts with the game's in-memory platform ports; a test swaps one by installing its fake.</summary>
static class TestWorldPorts
{
#pragma warning disable CA2255 // the one place a test assembly can reach every test world before its test does
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => TestHost.AddWorldSetup(PlatformPorts.InstallMemoryDefaults);
}
