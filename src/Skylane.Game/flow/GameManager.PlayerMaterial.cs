using Skylane.Game.Progress;

namespace Skylane.Game.Flow;

public partial class GameManager
{
    /// <summary>Put the selected material style on the plane's renderer, or style 0 once a rented style's time is over.</summary>
    public void SetPlayerMaterial() => CharacterMaterialStyle.ApplySelected(characterMaterialStyle, playerRenderer);
}
