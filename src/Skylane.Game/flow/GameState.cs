using Skylane.Engine;

namespace Skylane.Game.Flow;

/// <summary>A screen state. All of them sit on the game manager's object; exactly one is current.</summary>
public class GameState : Behaviour
{
    public virtual void Construct()
    {
    }

    public virtual void Destruct()
    {
    }

    public virtual void UpdateState()
    {
    }

    /// <summary>The manager on this object; states find each other through it.</summary>
    protected GameManager Manager => GameManager.Instance;

    protected T State<T>() where T : GameState => GameObject.GetRequiredComponent<T>();
}
