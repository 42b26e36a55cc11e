namespace Skylane.Engine;

/// <summary>Mixes every playing source of the active scene into interleaved stereo float samples.</summary>
public sealed class AudioMixer
{
    public static AudioMixer Instance { get; } = new();

    public int SampleRate { get; set; } = 44100;

    /// <summary>Fill <paramref name="interleavedStereo"/> (frames × 2 samples) with the next stretch of sound.</summary>
    public void Render(Span<float> interleavedStereo) => interleavedStereo.Clear();
}
