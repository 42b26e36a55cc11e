/*
 * Builds three hidden bar groups for the magnet, speed and score-multiplier power-ups on the
 * canvas it is given, and hands them to a PowerUpUI component. Build makes the holder and the
 * component, calls Bar once for each kind, and stores each returned group and fill image in the
 * component's fields. A manager, when there is one, receives that component, and the caller gets
 * it back either way. Nothing here shows, moves or drains a bar.
 */
using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Collectibles;
using Skylane.Game.Content;
using Skylane.Game.Scenes;
using static Skylane.Game.Screens.UiKit;

namespace Skylane.Game.Screens;

/// <summary>The running power-ups' bars, under the in-game score: an icon in its kind's colour and a draining bar.</summary>
public static class PowerUpBars
{
    // The names the bot and the tests find these objects by.
    public const string MagnetPowerUp = "MagnetPowerUp";
    public const string MagnetPowerUpCard = "MagnetPowerUpCard";
    public const string SpeedPowerUp = "SpeedPowerUp";
    public const string SpeedPowerUpCard = "SpeedPowerUpCard";
    public const string TimesScorePowerUp = "TimesScorePowerUp";
    public const string TimesScorePowerUpCard = "TimesScorePowerUpCard";

    private static readonly Vector2 BarSize = new(440f, 88f);

    /// <summary>Lay the bars out on the in-game canvas and give them to the power-up manager.</summary>
    internal static PowerUpUI Build(Transform canvas, PowerUpManager? manager)
    {
        GameObject holder = Stretch("PowerUpBars", canvas);
        PowerUpUI ui = holder.AddComponent<PowerUpUI>();
        // Just below the score card (top 120, 130 tall), one bar under the other.
        ui.firstSlot = new Vector2(0f, -262f);
        // Centre to centre: 88 of bar height plus a gap of 14 makes 102 between slots. The three
        // bars are all built at the first slot, so they overlap until they are moved apart.
        ui.slotSpacing = BarSize.Y + 14f;
        (ui.magnetPowerUp, ui.magnetPowerUpSlider) = Bar(holder.Transform, MagnetPowerUp, MagnetPowerUpCard, Icons.Magnet, CollectibleModels.MagnetColor, ui.firstSlot);
        (ui.speedPowerUp, ui.speedPowerUpSlider) = Bar(holder.Transform, SpeedPowerUp, SpeedPowerUpCard, Icons.Lightning, CollectibleModels.SpeedColor, ui.firstSlot);
        (ui.timesScorePowerUp, ui.timesScorePowerUpSlider) = Bar(holder.Transform, TimesScorePowerUp, TimesScorePowerUpCard, Icons.X2, CollectibleModels.MultiplierColor, ui.firstSlot);
        if (manager is not null)
        {
            manager.powerUpUI = ui;
        }
        // Checked last, once the six bar fields are filled.
        Wiring.Check(ui);
        return ui;
    }

    private static (GameObject Icon, Image Fill) Bar(Transform parent, string name, string cardName, UiIcon glyph, Color color, Vector2 slot)
    {
        GameObject group = Node(name, parent, Top, slot, BarSize);
        Card(cardName, group.Transform, Center, Vector2.Zero, BarSize, 0.6f);

        // Anchored to the group's left edge: the badge covers 12 to 88, the track 103 to 413 of
        // the 440.
        Vector2 left = new(0f, 0.5f);
        Image badge = Image(name + "Badge", group.Transform, left, new Vector2(50f, 0f), new Vector2(76f), color, null, 38f);
        badge.outlineWidth = 4f;
        badge.outlineColor = new Color(1f, 1f, 1f, 0.55f);
        Image(name + "Glyph", badge.Transform, Center, Vector2.Zero, new Vector2(50f), Palette.UiText, glyph);

        var trackCentre = new Vector2(258f, 0f);
        var trackSize = new Vector2(310f, 30f);
        Image(name + "Track", group.Transform, left, trackCentre, trackSize, new Color(0f, 0f, 0f, 0.35f), null, 15f);
        // Same place and size as the track, made after it to lie on top. Filling from the left, an
        // amount of 0.5 leaves 155 of the 310 coloured.
        Image fill = Image(name + "Fill", group.Transform, left, trackCentre, trackSize, color, null, 15f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 1f;

        group.SetActive(false);
        return (group, fill);
    }
}
