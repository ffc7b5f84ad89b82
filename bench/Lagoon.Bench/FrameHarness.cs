namespace Lagoon.Bench;

public static class FrameHarness
{
    public static int Run(string[] args) => 0;
}
