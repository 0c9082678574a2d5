namespace Motorman.Driving;

/// <summary>The driver's controls and menus. Holds the signal lamp materials, indexed by signal state.</summary>
public sealed partial class InputController : Component
{
    public Material[] signal_mat = new Material[3];
}
