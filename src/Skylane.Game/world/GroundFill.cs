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
    }
}
