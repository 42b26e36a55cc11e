using Skylane.Engine;
using Skylane.Game.Collectibles;

namespace Skylane.Game.World;

/// <summary>
/// Hides from a screen's camera the part of the course it would look through, while the plane waits there:
/// the menu's camera looks back past the plane over the first section, whose towers and coins would stand behind
/// the title and at the window's edge. Only the drawing is switched off: every object stays where and as it was
/// (colliders, coins taken or not, pickups), and <see cref="Restore"/> shows exactly what was hidden.
/// </summary>
public sealed class CourseView
{
    private readonly List<MeshRenderer> _hidden = new();
    private readonly List<MeshRenderer> _found = new();

    public bool IsCleared { get; private set; }

    /// <summary>Hide what of the course on show, and of the pickups, reaches back of <paramref name="lensZ"/> (the camera looks towards −z).</summary>
    public void ClearBehind(Scene scene, WorldGeneration course, float lensZ) => Clear(scene, course, lensZ, -1f);

    /// <summary>Hide what of the course on show, and of the pickups, reaches ahead of <paramref name="lensZ"/> (the camera looks towards +z).</summary>
    public void ClearAhead(Scene scene, WorldGeneration course, float lensZ) => Clear(scene, course, lensZ, 1f);

    private void Clear(Scene scene, WorldGeneration course, float lensZ, float looking)
    {
        if (IsCleared || course.activeChunks.Count == 0)
        {
            return;
        }
        IsCleared = true;
        foreach (Chunk chunk in course.activeChunks)
        {
            float start = chunk.Transform.Position.Z;
            if (looking < 0f ? start < lensZ : start + chunk.chunkLength > lensZ)
            {
                chunk.GameObject.GetComponentsInChildren(_found);
            }
        }
        foreach (PowerUp pickup in scene.FindAll<PowerUp>(false))
        {
            pickup.GameObject.GetComponentsInChildren(_found);
        }
        foreach (MeshRenderer renderer in _found)
        {
            Bounds bounds = renderer.WorldBounds;
            if (renderer.Enabled && (looking < 0f ? bounds.Min.Z < lensZ : bounds.Max.Z > lensZ))
            {
                renderer.Enabled = false;
                _hidden.Add(renderer);
            }
        }
        _found.Clear();
    }

    public void Restore()
    {
        foreach (MeshRenderer renderer in _hidden)
        {
            renderer.Enabled = true;
        }
        _hidden.Clear();
        IsCleared = false;
    }
}
