namespace Skylane.Engine.Audio;

/// <summary>
/// Plays a clip (and any number of one-shots) into the engine's mixer. Playback advances only when the mixer
/// renders, in the mixer's sample clock; frame time and the time scale do not move it. Disabling the source,
/// or deactivating its object, stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>One-shots beyond this many on one source drop the oldest, so a burst of pickups cannot pile up.</summary>
    public const int MaxOneShots = 32;

    public AudioClip? clip;

    /// <summary>0..1; scales the clip and every one-shot.</summary>
    public float volume = 1f;

    /// <summary>Playback speed (1 = normal); also shifts the pitch. Clamped to 0..8.</summary>
    public float pitch = 1f;

    /// <summary>Silences the source while it goes on playing.</summary>
    public bool mute;

    public bool loop;

    /// <summary>0 = 2D (distance does not matter) … 1 = fully 3D (gain falls with distance to the listener).</summary>
    public float spatialBlend;

    /// <summary>Within this distance of the listener a 3D source plays at full gain.</summary>
    public float minDistance = 1f;

    /// <summary>Beyond this distance a 3D source gets no quieter.</summary>
    public float maxDistance = 500f;

    private readonly List<OneShotVoice> _oneShots = new(4);
    private bool _playing;
    private bool _paused;
    private bool _oneShotsPaused;
    private double _position;
    private float _lastGain = -1f;

    /// <summary>The clip is playing and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Paused by <see cref="Pause"/> and not yet continued.</summary>
    public bool IsPaused => _paused;

    /// <summary>One-shots started and not yet finished (paused ones included).</summary>
    public int OneShotCount => _oneShots.Count;

    /// <summary>Position in the clip, in seconds.</summary>
    public float PlaybackTime
    {
        get => clip is null ? 0f : (float)(_position / clip.SampleRate);
        set => PlaybackFrame = clip is null ? 0 : (int)(value * clip.SampleRate);
    }

    /// <summary>Position in the clip, in sample frames of the clip.</summary>
    public int PlaybackFrame
    {
        get => (int)_position;
        set => _position = clip is null ? 0 : Math.Clamp(value, 0, Math.Max(0, clip.FrameCount - 1));
    }

    /// <summary>Play <see cref="clip"/> from the start (also when it was playing or paused).</summary>
    public void Play()
    {
        if (!CanPlay(nameof(Play)))
        {
            return;
        }
        _position = 0;
        _paused = false;
        _lastGain = -1f;
        _playing = clip is not null;
    }

    /// <summary>Stop the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _oneShotsPaused = false;
        _position = 0;
        _oneShots.Clear();
    }

    /// <summary>Hold the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        _paused = true;
        _oneShotsPaused = true;
    }

    /// <summary>Continue what <see cref="Pause"/> held, from the same sample.</summary>
    public void UnPause()
    {
        _paused = false;
        _oneShotsPaused = false;
    }

    /// <summary>
    /// Play <paramref name="shot"/> once over whatever the source plays, at the source's volume × <paramref name="volumeScale"/>.
    /// On a paused source the one-shots held by the pause are dropped and the new one plays; the clip stays paused.
    /// </summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null)
        {
            Log.Warning($"{this}: PlayOneShot was given no clip");
            return;
        }
        if (!CanPlay(nameof(PlayOneShot)))
        {
            return;
        }
        if (_oneShotsPaused)
        {
            _oneShots.Clear();
            _oneShotsPaused = false;
        }
        if (_oneShots.Count >= MaxOneShots)
        {
            _oneShots.RemoveAt(0);
        }
        _oneShots.Add(new OneShotVoice(shot, volumeScale));
    }

    private bool CanPlay(string operation)
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }
        Log.Warning($"{this}: {operation} ignored, the audio source is not active");
        return false;
    }

    internal override void OnSceneEnable(Scene scene) => scene.Registry<AudioSource>().Add(this);

    internal override void OnSceneDisable(Scene scene)
    {
        scene.Registry<AudioSource>().Remove(this);
        Stop();
    }

    /// <summary>Add this source's next <paramref name="frames"/> frames into <paramref name="dst"/>.</summary>
    /// <param name="timeOnly">Move the voices on without producing sound (no device): nothing touches
    /// <paramref name="dst"/> and the gain ramps are left as they were.</param>
    internal void MixInto(Span<float> dst, int frames, int outputRate, float spatialGain, bool timeOnly = false)
    {
        float gain = timeOnly || mute ? 0f : AudioMixer.Clamp01(volume) * spatialGain;
        double speed = float.IsFinite(pitch) ? Math.Clamp(pitch, 0f, 8f) : 1f;

        if (_playing && !_paused && clip is not null)
        {
            float from = timeOnly ? 0f : _lastGain < 0f ? gain : _lastGain;
            double step = clip.SampleRate * speed / outputRate;
            if (!AudioMixer.MixVoice(clip, ref _position, loop, step, from, gain, dst, frames))
            {
                _playing = false;
                _position = 0;
            }
            if (!timeOnly)
            {
                _lastGain = gain;
            }
        }

        if (_oneShotsPaused)
        {
            return;
        }
        for (int i = 0; i < _oneShots.Count; i++)
        {
            OneShotVoice v = _oneShots[i];
            float target = gain * (float.IsFinite(v.Scale) ? Math.Max(0f, v.Scale) : 0f);
            float from = timeOnly ? 0f : v.LastGain < 0f ? target : v.LastGain;
            double step = v.Clip.SampleRate * speed / outputRate;
            bool more = AudioMixer.MixVoice(v.Clip, ref v.Position, false, step, from, target, dst, frames);
            if (!timeOnly)
            {
                v.LastGain = target;
            }
            if (more)
            {
                _oneShots[i] = v;
            }
            else
            {
                _oneShots.RemoveAt(i);
                i--;
            }
        }
    }

    private struct OneShotVoice(AudioClip clip, float scale)
    {
        public readonly AudioClip Clip = clip;
        public readonly float Scale = scale;
        public double Position;
        public float LastGain = -1f;
    }
}
