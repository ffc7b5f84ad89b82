namespace Lagoon.Engine;

/// <summary>The fixed moments of application start at which modules register themselves.</summary>
public enum StartMoment
{
    BeforeSplash = 0,
    BeforeFirstScene = 1,
    AfterFirstScene = 2,
}
