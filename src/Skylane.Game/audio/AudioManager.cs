using System.Collections;
using Skylane.Engine;

namespace Skylane.Game.Audio;

/// <summary>The game's one sound component: music cross-fades, effects, the engine loop, volumes and pausing.</summary>
public class AudioManager : Behaviour
{
    public const string MusicSliderKey = "musicSliderValue";
    public const string SoundSliderKey = "soundSliderValue";

    private const float BlendStep = 0.2f;

    private static readonly ContextLocal<AudioManager> Instances = new();

    /// <summary>The scene's one AudioManager: each engine context (each host) has its own.</summary>
#pragma warning disable IDE1006 // the name the game's code uses
    public static AudioManager? instance
#pragma warning restore IDE1006
    {
        get => Instances.Value;
        set => Instances.Value = value;
    }

    public float musicVolume = 1f;
    public float soundVolume = 1f;
    public AudioClip activatePowerUpSfx;
    public AudioClip deathSfx;
    public AudioClip changeChar;
    public AudioClip btnClick;
    public AudioClip playerMotor;
    public AudioClip rewarded;
    public AudioSource playerMotorAudioSource;
    /// <summary>
    /// Null until the first cross-fade has finished, which is why its users test for null.
    /// </summary>
    public AudioSource? activeSource;
    /// <summary>
    /// True when music1 was the last source to be faded in, so the next fade brings in music2.
    /// </summary>
    public bool firstMusicSourceActive;

    // The manager's own sources, made when it wakes: after its builder is done, so they are not the builder's to set
    // or check. Read before that, they name themselves instead of being null.
    private AudioSource? _music1;
    private AudioSource? _music2;
    private AudioSource? _sfxSource;

#pragma warning disable IDE1006 // the names the game's code uses
    /// <summary>The first of the two looping music sources.</summary>
    public AudioSource music1 => _music1 ?? throw NotAwake(nameof(music1));

    /// <summary>The second of the two looping music sources.</summary>
    public AudioSource music2 => _music2 ?? throw NotAwake(nameof(music2));

    /// <summary>The effects source: every one-shot sound plays on it.</summary>
    public AudioSource sfxSource => _sfxSource ?? throw NotAwake(nameof(sfxSource));
#pragma warning restore IDE1006

    public static AudioManager Instance => instance ?? throw new InvalidOperationException("AudioManager.instance is not set");

    private static InvalidOperationException NotAwake(string source) =>
        new($"AudioManager.{source} is made when the manager wakes, and it has not woken yet");

    protected override void Awake()
    {
        instance = this;

        _music1 = GameObject.AddComponent<AudioSource>();
        _music2 = GameObject.AddComponent<AudioSource>();
        _sfxSource = GameObject.AddComponent<AudioSource>();

        music1.loop = true;
        music2.loop = true;
        playerMotorAudioSource.loop = true;
        playerMotorAudioSource.clip = playerMotor;

        musicVolume = StoredVolume(MusicSliderKey, musicVolume);
        soundVolume = StoredVolume(SoundSliderKey, soundVolume);
    }

    /// <summary>The slider value stored under <paramref name="key"/>, or <paramref name="current"/> when there is none.</summary>
    private static float StoredVolume(string key, float current)
    {
        if (!PreferenceStore.HasKey(key))
        {
            return current;
        }
        // A key holding another type reads as the current value.
        float stored = PreferenceStore.GetFloat(key, current);
        // Math.Clamp passes NaN through, so non-finite values have to be caught before it.
        if (!float.IsFinite(stored))
        {
            Log.Warning($"Stored volume \"{key}\" is not a number; keeping {current}");
            return current;
        }
        return Math.Clamp(stored, 0f, 1f);
    }

    /// <summary>Cross-fade to <paramref name="musicClip"/> over <paramref name="transitionTime"/> seconds; <paramref name="volume"/> is not used.</summary>
    public void PlayMusicWithXFade(AudioClip? musicClip, float transitionTime, float passedSpatialBlend, float volume = 1f)
    {
        AudioSource newSource = firstMusicSourceActive ? music2 : music1;
        AudioSource original = firstMusicSourceActive ? music1 : music2;
        firstMusicSourceActive = !firstMusicSourceActive;

        newSource.clip = musicClip;
        newSource.spatialBlend = passedSpatialBlend;
        newSource.Play();
        StartCoroutine(UpdateMusicWithXFade(original, newSource, musicClip, transitionTime));
    }

    private IEnumerator UpdateMusicWithXFade(AudioSource original, AudioSource newSource, AudioClip? music, float transitionTime)
    {
        if (!original.IsPlaying)
        {
            original.Play();
        }
        newSource.Stop();
        newSource.clip = music;
        newSource.Play();

        float t = 0f;
        bool stepped = false;
        while (t <= transitionTime)
        {
            // A zero-length fade would divide 0 by 0; it is an instant switch.
            float progress = transitionTime > 0f ? t / transitionTime : 1f;
            // musicVolume is read again on every frame, so a slider move during the fade counts.
            // With musicVolume 0.8, half a second into a two-second fade, progress is 0.25: the
            // old source is at 0.6 and the new one at 0.2.
            original.volume = musicVolume - progress * musicVolume;
            newSource.volume = musicVolume * progress;
            stepped = true;
            yield return null;
            t += Time.DeltaTime;
        }
        // Zero length still gets one pass through the loop; only a negative or NaN length skips
        // it, and the new volume is then set here.
        if (!stepped)
        {
            newSource.volume = musicVolume;
        }
        original.volume = 0f;
        activeSource = newSource;
        original.Stop();
    }

    /// <summary>Step the active music's spatial blend by 0.2 towards <paramref name="blendValue"/>, all at once.</summary>
    public void UpdateActiveSourceMusicBlend(float blendValue)
    {
        if (activeSource is null)
        {
            return;
        }
        // Both ends are held inside the blend's range so that the stepping always ends, and a float
        // rounding left over from the 0.2 steps does not count as a step to take.
        const float tolerance = 1e-4f;
        blendValue = Math.Clamp(float.IsNaN(blendValue) ? 0f : blendValue, 0f, 1f);
        float blend = activeSource.spatialBlend;
        blend = Math.Clamp(float.IsNaN(blend) ? 0f : blend, 0f, 1f);
        // Steps up until the target is reached or passed; the second loop then steps back from an
        // overshoot. From 0 towards 0.5 the blend goes 0.2, 0.4, 0.6 and back to 0.4.
        while (blend < blendValue - tolerance)
        {
            blend += BlendStep;
        }
        while (blend > blendValue + tolerance)
        {
            blend -= BlendStep;
        }
        // A last step down can pass zero, as 0.1 towards 0 gives -0.1, so the result is clamped.
        activeSource.spatialBlend = Math.Clamp(blend, 0f, 1f);
    }

    public void PlaySFX(AudioClip? clip) => sfxSource.PlayOneShot(clip, soundVolume);

    public void PlaySFX(AudioClip? clip, float volume) => sfxSource.PlayOneShot(clip, volume);

    public void PlaySFX(AudioClip? clip, float volume, bool loop)
    {
        sfxSource.PlayOneShot(clip, volume);
        sfxSource.loop = loop;
    }

    public void PlayCollectPowerUp() => PlaySFX(activatePowerUpSfx);

    public void PlayClickButtonSound() => sfxSource.PlayOneShot(btnClick, 1f);

    public void PlayDeath() => sfxSource.PlayOneShot(deathSfx, 1f);

    public void PlayChangeCharacter() => sfxSource.PlayOneShot(changeChar, 1f);

    public void PlayRewarded() => sfxSource.PlayOneShot(rewarded, 1f);

    /// <summary>Start the engine loop at <paramref name="volume"/>; with the sound turned down to 0 it stays silent.</summary>
    public void PlayPlayerMotor(float volume)
    {
        playerMotorAudioSource.volume = soundVolume > 0f ? volume : 0f;
        playerMotorAudioSource.Play();
    }

    public void ToggleSound()
    {
        sfxSource.mute = !sfxSource.mute;
        playerMotorAudioSource.mute = !playerMotorAudioSource.mute;
    }

    public void ToggleMusic()
    {
        if (activeSource is not null)
        {
            activeSource.mute = !activeSource.mute;
        }
    }

    /// <summary>Effects and engine at <paramref name="volumeSliderValue"/>; a volume above 0 is heard, so it lifts a mute.</summary>
    public void SliderSound(float volumeSliderValue)
    {
        sfxSource.volume = volumeSliderValue;
        soundVolume = volumeSliderValue;
        playerMotorAudioSource.volume = volumeSliderValue;
        if (volumeSliderValue > 0f)
        {
            sfxSource.mute = false;
            playerMotorAudioSource.mute = false;
        }
    }

    /// <summary>The playing music at <paramref name="volumeSliderValue"/>; a volume above 0 is heard, so it lifts a mute.</summary>
    public void SliderMusic(float volumeSliderValue)
    {
        if (activeSource is not null)
        {
            activeSource.volume = volumeSliderValue;
            if (volumeSliderValue > 0f)
            {
                activeSource.mute = false;
            }
        }
        musicVolume = volumeSliderValue;
    }

    public void PauseAllAudios()
    {
        activeSource?.Pause();
        sfxSource.Pause();
        playerMotorAudioSource.Pause();
    }

    public void ResumeAllAudios()
    {
        activeSource?.UnPause();
        playerMotorAudioSource.UnPause();
    }
}
