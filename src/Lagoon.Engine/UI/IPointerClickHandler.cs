/*
 * Lets a component receive clicks; InputField uses it to place its caret.
 */
namespace Lagoon.Engine;

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
