namespace Lagoon.Game.Ports;

/// <summary>The kinds of value the second analytics service takes for a parameter.</summary>
public enum ServiceParameterKind
{
    Long = 0,
    Double = 1,
    Text = 2,
}
