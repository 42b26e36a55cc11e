namespace Skylane.Engine;

/// <summary>Plays clips into the engine's mixer.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool mute;
    public bool loop;
    public float spatialBlend;

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = clip is not null;

    public void Stop() => IsPlaying = false;

    public void Pause()
    {
    }

    public void UnPause()
    {
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
    }
}
