using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skylane.Engine.Raylib;

/// <summary>Fills a buffer of interleaved stereo samples.</summary>
public delegate void AudioFill(Span<float> interleavedStereo);

/// <summary>
/// Streams the engine's mixer to the sound device: every time raylib has played one sub-buffer, exactly
/// <see cref="FramesPerBuffer"/> stereo frames are mixed and queued. Without a device the game runs silent.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    public const int FramesPerBuffer = 2048;

    private readonly float[] _buffer = new float[FramesPerBuffer * 2];
    private readonly AudioFill _fill;
    private AudioStream _stream;
    private bool _open;

    /// <param name="fill">Source of the samples; the engine's mixer when not given.</param>
    public AudioOutput(AudioFill? fill = null)
    {
        _fill = fill ?? AudioMixer.Instance.Render;
    }

    public bool IsOpen => _open;

    public void Open()
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("No audio device is available; the game runs without sound");
            return;
        }
        RL.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        _stream = RL.LoadAudioStream((uint)AudioMixer.Instance.SampleRate, 32, 2);
        // Both sub-buffers start full of silence-or-sound so playback never starts on an empty queue.
        Pump();
        RL.PlayAudioStream(_stream);
        _open = true;
    }

    /// <summary>Refill whichever sub-buffers have been played; called once per frame.</summary>
    public void Pump()
    {
        for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(_stream); i++)
        {
            _fill(_buffer);
            fixed (float* data = _buffer)
            {
                RL.UpdateAudioStream(_stream, data, FramesPerBuffer);
            }
        }
    }

    public void Dispose()
    {
        if (_open)
        {
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            _open = false;
        }
        if (RL.IsAudioDeviceReady())
        {
            RL.CloseAudioDevice();
        }
    }
}
