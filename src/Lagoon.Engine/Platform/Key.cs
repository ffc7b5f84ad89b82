/*
 * Names keys by fixed numbers, so a backend's key codes and the pressed and held sets in
 * InputFrame share one vocabulary.
 */
using System.Numerics;

namespace Lagoon.Engine;

/// <summary>Keys the game reads; the backends map their own codes onto these.</summary>
public enum Key
{
    None = 0,
    Escape = 1,
    Enter = 2,
    Backspace = 3,
    Delete = 4,
    Tab = 5,
    Space = 6,
    Left = 7,
    Right = 8,
    Up = 9,
    Down = 10,
    Home = 11,
    End = 12,
    /// <summary>
    /// Function keys run without gaps: F1 to F12 are 20 plus their number, so F5 is 25.
    /// </summary>
    F1 = 21,
    F2 = 22,
    F3 = 23,
    F4 = 24,
    F5 = 25,
    F6 = 26,
    F7 = 27,
    F8 = 28,
    F9 = 29,
    F10 = 30,
    F11 = 31,
    F12 = 32,
    LeftControl = 40,
    RightControl = 41,
    LeftShift = 42,
    RightShift = 43,
    /// <summary>
    /// Letters equal their uppercase ASCII codes, so (Key)'A' is Key.A.
    /// </summary>
    A = 65, B = 66, C = 67, D = 68, E = 69, F = 70, G = 71, H = 72, I = 73, J = 74, K = 75, L = 76, M = 77,
    N = 78, O = 79, P = 80, Q = 81, R = 82, S = 83, T = 84, U = 85, V = 86, W = 87, X = 88, Y = 89, Z = 90,
}
