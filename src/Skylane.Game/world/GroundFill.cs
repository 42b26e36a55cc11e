using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.World;

/// <summary>
/// Keeps the ground that lies behind the streamed side sections (their fields without anything standing on them)
/// joined to the oldest one on show, so the menu's camera, which looks back past the plane, sees the country go
/// on. Ahead, the sections reach past the fog, which ends in the horizon's colour: nothing is needed there.
/// </summary>
public class GroundFill : Behaviour
{
    /// <summary>The side-scenery streamer whose oldest section the ground behind joins.</summary>
    public WorldGeneration? streamer;

    /// <summary>The ground behind, its far end at its origin and reaching back along −z.</summary>
    public Transform? behind;

    /// <summary>The ground behind's renderer, left out while no camera could see it.</summary>
    public MeshRenderer? ground;

    /// <summary>How far ahead of a camera looking ahead the ground behind must reach to be in its view at all.</summary>
    public float unseenAhead = 8f;

    protected override void LateUpdate()
    {
        if (streamer is null || behind is null || streamer.activeChunks.Count == 0)
        {
            return;
        }
        float z = streamer.activeChunks.Peek().Transform.Position.Z;
        // Moved only when the sections move on: a ground that stays put is not baked again.
        if (behind.Position.Z != z)
        {
            behind.Position = new Vector3(0f, 0f, z);
        }
        // A camera looking ahead from near its far end sees none of it (the view meets the ground further on), though
        // its bounds reach into the view: it is left out then instead of drawn unseen.
        if (ground is not null && Camera.Main is { } camera)
        {
            Transform lens = camera.Transform;
            bool seen = lens.Forward.Z < 0.5f || z > lens.Position.Z + unseenAhead;
            if (ground.Enabled != seen)
            {
                ground.Enabled = seen;
            }
        }
    }
}
