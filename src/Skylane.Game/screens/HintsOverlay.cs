using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Content;
using Skylane.Game.Flow;
using Skylane.Game.Scenes;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>The first runs' hints on the in-game canvas: two cards along the bottom edge, below the plane, clear of the course ahead.</summary>
public static class HintsOverlay
{
    // The names the bot and the tests find these objects by.
    public const string Hints = "FirstRunHints";
    public const string LaneHint = "LaneHint";
    public const string ClimbHint = "ClimbHint";
    public const string LaneControls = "LaneControls";
    public const string ClimbControls = "ClimbControls";

    internal static FirstRunHints Build(Transform gameCanvas)
    {
        GameObject root = Stretch(Hints, gameCanvas);
        FirstRunHints hints = root.AddComponent<FirstRunHints>();
        hints.laneHint = Hint(root.Transform, LaneHint, LaneControls, new Vector2(0f, 262f), Icons.ArrowRight, "change lane", out hints.laneControls);
        hints.climbHint = Hint(root.Transform, ClimbHint, ClimbControls, new Vector2(0f, 110f), Icons.ArrowUp, "climb", out hints.climbControls);
        return Wiring.Check(hints);
    }

    private static CanvasGroup Hint(Transform parent, string name, string controlsName, Vector2 position, UiIcon icon, string effect, out Text controls)
    {
        Image card = Card(name, parent, Bottom, position, new Vector2(900f, 136f), 0.72f);
        CanvasGroup group = card.GameObject.AddComponent<CanvasGroup>();
        // A hint is read, never pressed: touches go through to the swipe under it.
        group.blocksRaycasts = false;
        card.raycastTarget = false;
        Image(name + "Icon", card.Transform, new Vector2(0f, 0.5f), new Vector2(78f, 0f), new Vector2(78f), Palette.UiGold, icon).raycastTarget = false;
        controls = Label(controlsName, card.Transform, new Vector2(0f, 0.5f), new Vector2(380f, 0f), new Vector2(460f, 110f), "", 56f, Palette.UiGold, TextAnchor.MiddleLeft);
        controls.bestFit = true;
        controls.wordWrap = false;
        Text does = Label(name + "Effect", card.Transform, new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(260f, 100f), effect, 48f, Palette.UiText, TextAnchor.MiddleRight, bold: false);
        does.bestFit = true;
        does.wordWrap = false;
        return group;
    }
}
