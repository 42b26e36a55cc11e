using Skylane.Engine;

namespace Skylane.Game.Audio;

/// <summary>The game's one sound component: music cross-fades, effects, the engine loop, volumes and pausing.</summary>
public class AudioManager : Behaviour
{
    public static AudioManager? instance;

    public float musicVolume = 1f;
    public float soundVolume = 1f;
    public AudioClip? activatePowerUpSfx;
    public AudioClip? deathSfx;
    public AudioClip? changeChar;
    public AudioClip? btnClick;
    public AudioClip? playerMotor;
    public AudioClip? rewarded;
    public AudioSource? music1;
    public AudioSource? music2;
    public AudioSource? playerMotorAudioSource;
    public AudioSource? sfxSource;
    public AudioSource? activeSource;
    public bool firstMusicSourceActive;

    public static AudioManager Instance => instance!;

    protected override void Awake() => instance = this;

    public void PlayMusicWithXFade(AudioClip? musicClip, float transitionTime, float passedSpatialBlend, float volume = 1f)
    {
    }

    public void UpdateActiveSourceMusicBlend(float blendValue)
    {
    }

    public void PlaySFX(AudioClip? clip)
    {
    }

    public void PlaySFX(AudioClip? clip, float volume)
    {
    }

    public void PlaySFX(AudioClip? clip, float volume, bool loop)
    {
    }

    public void PlayCollectPowerUp()
    {
    }

    public void PlayClickButtonSound()
    {
    }

    public void PlayDeath()
    {
    }

    public void PlayChangeCharacter()
    {
    }

    public void PlayRewarded()
    {
    }

    public void PlayPlayerMotor(float volume)
    {
    }

    public void ToggleSound()
    {
    }

    public void ToggleMusic()
    {
    }

    public void SliderSound(float volumeSliderValue)
    {
    }

    public void SliderMusic(float volumeSliderValue)
    {
    }

    public void PauseAllAudios()
    {
    }

    public void ResumeAllAudios()
    {
    }
}
