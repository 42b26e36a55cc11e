using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Progress;

namespace Skylane.Game.Flight;

/// <summary>
/// A soft shadow on the ground under the plane on show: a dark disc leaning a little along the sun's light, wider and fainter
/// the higher the plane flies, which shows the player the plane's height and lane. The disc's mesh fades out at its
/// rim; this sets where it lies, its size and its darkness.
/// </summary>
public class PlaneShadow : Behaviour
{
    /// <summary>The planes, of which the one active in the scene casts the shadow.</summary>
    public CharacterManager characters;

    /// <summary>The disc's renderer, on this object.</summary>
    public MeshRenderer shadowRenderer;

    /// <summary>How dark the shadow's centre is with the plane at the ground.</summary>
    public float darkness = 0.42f;

    /// <summary>The shadow's width across the wings with the plane at the ground, in world units.</summary>
    public float size = 3.4f;

    /// <summary>Height at which the shadow has spread and faded the most.</summary>
    public float fadeHeight = 24f;

    /// <summary>
    /// How far towards where the sunlight would throw it the shadow leans, from 0 (straight under the plane) to 1 (all
    /// the way): cast fully, the shadow of a plane at its flying height falls a few metres off and no longer reads as its own.
    /// </summary>
    public float sunLean = 0.3f;

    /// <summary>Just above the ground and the fields, below anything standing on them.</summary>
    public float groundLift = 0.12f;

    // Height is taken in steps, so a plane flying level leaves the disc's look as it was and only its place changes.
    private const float HeightStep = 0.25f;

    private readonly Material _material = new(Color.White, "PlaneShadow") { Unlit = true, Transparent = true };
    private float _height = -1f;

    protected override void Start() => shadowRenderer.material = _material;

    protected override void LateUpdate()
    {
        Transform? plane = Shown();
        if (plane is null)
        {
            shadowRenderer.Enabled = false;
            return;
        }
        shadowRenderer.Enabled = true;
        Vector3 at = plane.Position;
        float height = MathF.Max(0f, at.Y);
        // Cast along the light; a sun low over the horizon (or none) would throw it far away, so it falls straight down then.
        Vector3 light = Light.Sun?.Direction ?? -Vector3.UnitY;
        if (light.Y > -0.3f)
        {
            light = -Vector3.UnitY;
        }
        Vector3 spot = at + light * (height / -light.Y * sunLean);
        Transform.Position = new Vector3(spot.X, groundLift, spot.Z);

        float stepped = MathF.Round(height / HeightStep) * HeightStep;
        if (stepped != _height)
        {
            _height = stepped;
            float spread = Mathf.Clamp01(stepped / fadeHeight);
            float width = size * (1f + 0.7f * spread);
            // Longer across the wings than along the body, as the plane is.
            Transform.LocalScale = new Vector3(width, 1f, width * 0.8f);
            _material.Color = new Color(1f, 1f, 1f, darkness * (1f - 0.75f * spread));
        }
    }

    private Transform? Shown()
    {
        List<GameObject> planes = characters.characters;
        for (int i = 0; i < planes.Count; i++)
        {
            if (planes[i].ActiveInHierarchy)
            {
                return planes[i].Transform;
            }
        }
        return null;
    }
}
