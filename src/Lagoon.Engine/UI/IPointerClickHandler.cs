using System.Numerics;

namespace Lagoon.Engine;

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
