using Skylane.Engine;
using Skylane.Game.Flight;

namespace Skylane.Game.Flow;

/// <summary>A button of the controls panel that shows one of the player's controls and, pressed, takes a new one.</summary>
public class BindingButton : Behaviour
{
    public ControlAction action;
    public ControlDevice device;

    /// <summary>Which of the action's controls on the device.</summary>
    public int index;

    public Button button;
    public Text caption;
}
