using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Game.Progress;

/// <summary>
/// Which plane flies: one copy of every plane template, with only the selected one shown. For now the scene's
/// one plane is the only choice.
/// </summary>
public class CharacterManager : Behaviour
{
    public CharacterController[] characterControllers = [];
    public List<GameObject> characters = new();
    public CharacterController? defaultPlayer;
    public GameObject? charactersContainerUI;

    /// <summary>Make the selected plane the one that flies (called when the menu opens).</summary>
    public void SetCharacter()
    {
        GameManager gm = GameManager.instance!;
        if (gm.playerInput is { } plane)
        {
            plane.GameObject.SetActive(true);
            gm.SetFollowTarget(plane.GameObject);
        }
    }
}
