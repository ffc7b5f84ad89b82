namespace Lagoon.Engine;

/// <summary>Named easing shapes; the numbers are stable so they can be stored in data.</summary>
public enum Ease
{
    Linear = 0,
    InSine = 1,
    OutSine = 2,
    InOutSine = 3,
    InQuad = 4,
    OutQuad = 5,
    InOutQuad = 6,
    InCubic = 7,
    OutCubic = 8,
    InOutCubic = 9,
    InQuart = 10,
    OutQuart = 11,
    InOutQuart = 12,
    InBack = 13,
    OutBack = 14,
    InOutBack = 15,
    InElastic = 16,
    OutElastic = 17,
    InOutElastic = 18,
    InBounce = 19,
    OutBounce = 20,
    InOutBounce = 21,
    InExpo = 22,
    OutExpo = 23,
    InOutExpo = 24,
}
