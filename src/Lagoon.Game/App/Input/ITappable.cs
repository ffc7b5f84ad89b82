using System.Numerics;
using Lagoon.Engine;

namespace Lagoon.Game.App.Input;

/// <summary>Something on the 3D board a tap controller can hit; every operation does nothing unless overridden.</summary>
public interface ITappable
{
    void OnTap() { }

    void OnUp(bool isInsideTappable) { }

    void OnSwipe(Direction direction) { }

    void OnDrag(Vector3 dragVector) { }
}
