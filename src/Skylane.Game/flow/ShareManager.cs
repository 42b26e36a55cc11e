using Skylane.Engine;

namespace Skylane.Game.Flow;

/// <summary>Screenshots and sharing; they arrive with the settings screen.</summary>
public class ShareManager : Behaviour
{
}
