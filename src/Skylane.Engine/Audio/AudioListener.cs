namespace Skylane.Engine.Audio;

/// <summary>The ears of the scene: 3D sources are heard by their distance to the first active listener.</summary>
public sealed class AudioListener : Behaviour
{
    internal override void OnSceneEnable(Scene scene) => scene.Registry<AudioListener>().Add(this);

    internal override void OnSceneDisable(Scene scene) => scene.Registry<AudioListener>().Remove(this);
}
