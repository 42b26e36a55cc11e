using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Collectibles;
using Skylane.Game.Content;

namespace Skylane.Game.Prefabs;

/// <summary>The three power-up kinds of the game scene and their pickup templates.</summary>
internal static class Pickups
{
    /// <summary>
    /// Pickups float at the height of the coins, between the plane's starting height and the height one climb
    /// gives: their reach covers both, so a pickup can be taken before and after the first climb of a run.
    /// </summary>
    public const float Height = Course.CoinHeight;

    public const float Reach = 1f;

    public const string HoverState = "Hover";

    /// <summary>The score's points per unit of distance without a multiplier (<see cref="Flow.GameStats.baseDistanceModifier"/>).</summary>
    private const float ScoreBase = 1.5f;

    public static AllPowerUps Create(SoundBank sounds, int magnetChildIndex)
    {
        // Fair lengths: long enough to feel, short enough that the next one is still welcome.
        var magnet = new MagnetPowerUp { name = "Magnet", duration = 10f, magnetChildIndex = magnetChildIndex, activateSfx = sounds.PowerUp };
        var speed = new SpeedPowerUp { name = "Speed up", duration = 8f, speedUp = 8f, activateSfx = sounds.PowerUp };
        // Its factor is points per unit of distance: twice the score's base 1.5, so it gives what its name and its
        // "x2" bar say.
        var multiplier = new TimesScorePowerUp { name = "Score x2", duration = 8f, timeScoreBy = 2f * ScoreBase, activateSfx = sounds.PowerUp };
        magnet.prefab = Pickup("PowerUpMagnet", magnet, CollectibleModels.Magnet, CollectibleModels.MagnetColor);
        speed.prefab = Pickup("PowerUpSpeed", speed, CollectibleModels.Bolt, CollectibleModels.SpeedColor);
        multiplier.prefab = Pickup("PowerUpTimesScore", multiplier, CollectibleModels.Gem, CollectibleModels.MultiplierColor);
        return new AllPowerUps { powerUps = [magnet, speed, multiplier] };
    }

    // A slow turn with a gentle bob, on the pickup's look only: the root and its trigger stay where spawned.
    private static readonly AnimationClip Hover = new CustomClip(static (go, t) =>
    {
        go.Transform.LocalPosition = new Vector3(0f, 0.14f * MathF.Sin(t * MathF.Tau), 0f);
        go.Transform.LocalRotation = Mathf.AngleAxis(t * 360f, Vector3.UnitY);
    }, duration: 2.4f, loop: true);

    private static Prefab Pickup(string name, PowerUpBase record, Mesh model, Color color) => new(name, root =>
    {
        root.Tag = "PowerUp";
        root.Transform.Position = new Vector3(0f, Height, 0f);
        SphereCollider trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = Reach;
        root.AddComponent<PowerUp>().powerUp = record;

        var look = new GameObject("Look");
        look.Transform.SetParent(root.Transform, false);
        Animator animator = look.AddComponent<Animator>();
        animator.Bind(HoverState, Hover);
        animator.defaultState = HoverState;

        var icon = new GameObject("Icon");
        icon.Transform.SetParent(look.Transform, false);
        MeshRenderer iconRenderer = icon.AddComponent<MeshRenderer>();
        iconRenderer.mesh = model;
        iconRenderer.material = new Material(Color.White, name + "Icon") { Emission = color * 0.22f };

        var bubble = new GameObject("Bubble");
        bubble.Transform.SetParent(root.Transform, false);
        bubble.Transform.LocalScale = new Vector3(0.9f);
        MeshRenderer bubbleRenderer = bubble.AddComponent<MeshRenderer>();
        bubbleRenderer.mesh = CollectibleModels.Bubble;
        bubbleRenderer.material = new Material(color.WithAlpha(0.26f), name + "Bubble") { Emission = color * 0.35f };

        var halo = new GameObject("Halo");
        halo.Transform.SetParent(root.Transform, false);
        halo.Transform.LocalRotation = Mathf.Euler(90f, 0f, 0f);
        MeshRenderer haloRenderer = halo.AddComponent<MeshRenderer>();
        haloRenderer.mesh = CollectibleModels.Halo;
        haloRenderer.material = new Material(color, name + "Halo") { Emission = color * 0.6f };
    });
}
