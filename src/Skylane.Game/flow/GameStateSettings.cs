namespace Skylane.Game.Flow;

/// <summary>The settings screen; its controls arrive with the settings themselves.</summary>
public class GameStateSettings : GameState
{
}
