using System.Numerics;

namespace Skylane.Engine.Rendering;

/// <summary>The sun: a directional light shining along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public Color color = Color.White;
    public float intensity = 1f;

    /// <summary>Direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The first active light of the active scene, if any.</summary>
    public static Light? Sun
    {
        get
        {
            Scene? scene = SceneManager.ActiveScene;
            if (scene is null)
            {
                return null;
            }
            ComponentRegistry<Light> lights = scene.Registry<Light>();
            return lights.Count > 0 ? lights[0] : null;
        }
    }

    internal override void OnSceneEnable(Scene scene) => scene.Registry<Light>().Add(this);

    internal override void OnSceneDisable(Scene scene) => scene.Registry<Light>().Remove(this);
}
