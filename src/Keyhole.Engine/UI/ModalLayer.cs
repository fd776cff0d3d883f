namespace Keyhole.Engine.UI;

/// <summary>
/// Marks an interface element as a modal layer (a message box, a popup, a dialog, a story, a menu).
/// While it is open — its object active, this component enabled, its screen layer shown and no group
/// above it letting pointers through — a press reaches only what is drawn at or above it: its own
/// elements, later siblings and higher layers. Everything beneath it, the 3D scene included, receives
/// no press and no click, wherever the pointer is; a press that lands outside every element above
/// the modal goes nowhere. A press that began before the modal opened still gets its release.
/// Code keeps running beneath a modal: only the player's pointer is held back.
/// </summary>
public sealed class ModalLayer : Component
{
}
