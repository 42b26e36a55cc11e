using System.Runtime.CompilerServices;
using System.Diagnostics;
using Skylane.Engine;
using Skylane.Game.Audio;

namespace Skylane.Game.Content;

/// <summary>
/// Every sound of the game, synthesized (nothing is loaded from disk). Effects are mono, the music is stereo; all
/// at <see cref="SampleRate"/>. A bank can be made at once (<see cref="Create"/>), beside the first frames
/// (<see cref="StartInBackground"/>: the clips exist at once and their sound arrives when it is made, the music
/// starting then), or not at all when no device would play it (<see cref="Silent"/>).
/// </summary>
public sealed class SoundBank
{
    private static SoundBank? _shared;

    private SoundBank(int sampleRate)
    {
        SampleRate = sampleRate;
        ButtonClick = AudioClip.CreatePending(nameof(ButtonClick), 1, sampleRate);
        Crash = AudioClip.CreatePending(nameof(Crash), 1, sampleRate);
        EngineLoop = AudioClip.CreatePending(nameof(EngineLoop), 1, sampleRate);
        CoinPickup = AudioClip.CreatePending(nameof(CoinPickup), 1, sampleRate);
        Reward = AudioClip.CreatePending(nameof(Reward), 1, sampleRate);
        PowerUp = AudioClip.CreatePending(nameof(PowerUp), 1, sampleRate);
        PlaneChange = AudioClip.CreatePending(nameof(PlaneChange), 1, sampleRate);
        Congratulations = AudioClip.CreatePending(nameof(Congratulations), 1, sampleRate);
        Music = AudioClip.CreatePending("Music", 2, sampleRate);
    }

    private void Synthesize()
    {
        long t0 = Stopwatch.GetTimestamp();
        int rate = SampleRate;
        // The music is the long part; the effects are made beside it.
        Parallel.Invoke(
            () => Music.SetSamples(MusicComposer.Compose(rate).Samples),
            () => Congratulations.SetSamples(SoundEffects.Fanfare(rate).Samples),
            () => Reward.SetSamples(SoundEffects.Reward(rate).Samples),
            () => EngineLoop.SetSamples(SoundEffects.EngineLoop(rate).Samples),
            () => Crash.SetSamples(SoundEffects.Crash(rate).Samples),
            () =>
            {
                ButtonClick.SetSamples(SoundEffects.ButtonClick(rate).Samples);
                CoinPickup.SetSamples(SoundEffects.CoinPickup(rate).Samples);
                PowerUp.SetSamples(SoundEffects.PowerUp(rate).Samples);
                PlaneChange.SetSamples(SoundEffects.PlaneChange(rate).Samples);
            });
        SynthesisMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Log.Info($"Sounds synthesized in {SynthesisMilliseconds:0} ms");
    }

    /// <summary>The bank the game scene uses; made at once on first use unless the host chose another.</summary>
    public static SoundBank Shared
    {
        get => _shared ??= Create();
        set => _shared = value;
    }

    /// <summary>A bank whose sounds are made on pool threads; each clip is silent until its sound is ready.</summary>
    public static SoundBank StartInBackground(int sampleRate = 44100)
    {
        var bank = new SoundBank(sampleRate);
        bank.Ready = Task.Run(bank.Synthesize);
        return bank;
    }

    /// <summary>
    /// Like <see cref="StartInBackground(int)"/>, but the making waits for <paramref name="startAfter"/> (the first
    /// frame shown, say): its tens of megabytes of mixing buses and the collections they cause then do not slow the
    /// start.
    /// </summary>
    public static SoundBank StartInBackground(Task startAfter, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(startAfter);
        var bank = new SoundBank(sampleRate);
        bank.Ready = SynthesizeAfter(bank, startAfter);
        return bank;
    }

    private static async Task SynthesizeAfter(SoundBank bank, Task startAfter)
    {
        await startAfter.ConfigureAwait(false);
        await Task.Run(bank.Synthesize).ConfigureAwait(false);
    }

    /// <summary>A bank of silent clips, for a host with no sound device: nothing is synthesized.</summary>
    public static SoundBank Silent(int sampleRate = 44100) => new(sampleRate);

    /// <summary>Completes when every clip has its sound (at once for a bank made with <see cref="Create"/>).</summary>
    public Task Ready { get; private set; } = Task.CompletedTask;

    public int SampleRate { get; }

    public AudioClip ButtonClick { get; }

    /// <summary>A noise burst over a low thump: the plane hits an obstacle.</summary>
    public AudioClip Crash { get; }

    /// <summary>The propeller drone; loops seamlessly.</summary>
    public AudioClip EngineLoop { get; }

    public AudioClip CoinPickup { get; }

    /// <summary>A bright arpeggio: coins rewarded.</summary>
    public AudioClip Reward { get; }

    public AudioClip PowerUp { get; }

    /// <summary>A whoosh: browsing to another plane.</summary>
    public AudioClip PlaneChange { get; }

    /// <summary>The fanfare of the congratulations pop-up.</summary>
    public AudioClip Congratulations { get; }

    /// <summary>The game's music; loops seamlessly.</summary>
    public AudioClip Music { get; }

    /// <summary>How long making the bank took.</summary>
    public double SynthesisMilliseconds { get; private set; }

    public IReadOnlyList<AudioClip> All =>
        [ButtonClick, Crash, EngineLoop, CoinPickup, Reward, PowerUp, PlaneChange, Congratulations, Music];

    public static SoundBank Create(int sampleRate = 44100)
    {
        var bank = new SoundBank(sampleRate);
        bank.Synthesize();
        return bank;
    }

    /// <summary>Give the audio manager its fixed sounds; call before it wakes (it loops the engine clip then).</summary>
    public void AssignTo(AudioManager manager)
    {
        manager.btnClick = ButtonClick;
        manager.deathSfx = Crash;
        manager.playerMotor = EngineLoop;
        manager.activatePowerUpSfx = PowerUp;
        manager.changeChar = PlaneChange;
        manager.rewarded = Reward;
    }
}

/// <summary>The effect recipes.</summary>
internal static class SoundEffects
{
    private static readonly Wavetable SoftSquare = new(1f, 0f, 0.3f, 0f, 0.12f, 0f, 0.05f);
    private static readonly Wavetable Brass = new(1f, 0.7f, 0.5f, 0.38f, 0.28f, 0.2f, 0.14f, 0.1f, 0.07f, 0.05f);
    private static readonly Wavetable MellowBrass = new(1f, 0.45f, 0.18f, 0.07f, 0.03f);
    private static readonly Wavetable Triangle = new(1f, 0f, -1f / 9f, 0f, 1f / 25f, 0f, -1f / 49f);

    private static int Frames(float seconds, int rate) => (int)(seconds * rate);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip ButtonClick(int rate)
    {
        var s = new float[Frames(0.07f, rate)];
        var noise = new Noise(11);
        var hp = new OnePole(3000f, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            float tick = MathF.Sin(2f * MathF.PI * 1500f * t) * MathF.Exp(-t / 0.006f);
            float body = MathF.Sin(2f * MathF.PI * 720f * t) * MathF.Exp(-t / 0.014f);
            float snap = hp.HighPass(noise.Next()) * MathF.Exp(-t / 0.0015f);
            s[i] = 0.5f * tick + 0.6f * body + 0.35f * snap;
        }
        return Finish("ButtonClick", s, rate, peak: 0.55f, fadeIn: 8);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Crash(int rate)
    {
        var s = new float[Frames(1.5f, rate)];
        var noise = new Noise(23);
        var crackle = new Noise(29);
        var dull = new OnePole(3500f, rate);
        var filter = new SvFilter();
        double thumpPhase = 0;
        float crackleEnv = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            if ((i & 15) == 0)
            {
                filter.Tune(300f + 5700f * MathF.Exp(-t / 0.18f), 0.8f, rate);
            }
            filter.Process(noise.Next());
            float burst = filter.Low * MathF.Exp(-t / 0.32f) * Math.Min(1f, t / 0.003f);

            float thumpHz = 38f + 80f * MathF.Exp(-t / 0.07f);
            thumpPhase += thumpHz / rate;
            float thump = MathF.Sin(2f * MathF.PI * (float)(thumpPhase - Math.Floor(thumpPhase))) * MathF.Exp(-t / 0.22f);

            if (crackle.Next01() < 0.004f * MathF.Exp(-t / 0.4f))
            {
                crackleEnv = 0.6f + 0.4f * crackle.Next01();
            }
            crackleEnv *= 0.995f;
            float bits = dull.LowPass(crackleEnv * crackle.Next());

            float clank = (MathF.Sin(2f * MathF.PI * 523f * t) + 0.7f * MathF.Sin(2f * MathF.PI * 1187f * t)
                + 0.4f * MathF.Sin(2f * MathF.PI * 1713f * t)) * MathF.Exp(-t / 0.09f);

            s[i] = 0.9f * burst + 1.1f * thump + 0.5f * bits + 0.18f * clank;
        }
        return Finish("Crash", s, rate, peak: 0.85f, fadeIn: 16);
    }

    /// <summary>Two seconds; every partial completes whole cycles in that time, so the loop has no seam.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip EngineLoop(int rate)
    {
        const float seconds = 2f;
        const float bladeHz = 45f;
        int n = Frames(seconds, rate);
        var s = new float[n];
        var buzz = new Wavetable(1f, 0.55f, 0.4f, 0.22f, 0.15f, 0.09f, 0.06f, 0.04f);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            float blade = buzz.At(bladeHz * t);
            float firing = Wavetable.Sine.At(2 * bladeHz * t) * 0.35f + Wavetable.Sine.At(3 * bladeHz * t) * 0.15f;
            // Blade pulses at 45 Hz and a slow wobble (1 and 3 cycles per loop).
            float pulse = 0.75f + 0.25f * Wavetable.Sine.At(bladeHz * t + 0.25);
            float wobble = 1f + 0.06f * Wavetable.Sine.At(t / seconds) + 0.04f * Wavetable.Sine.At(3 * t / seconds);
            s[i] = (blade * pulse + firing) * wobble;
        }

        // Wind: low-passed noise whose filter runs round the loop twice, so its state is continuous at the seam.
        var noise = new Noise(41);
        var wind = new float[n];
        for (int i = 0; i < n; i++)
        {
            wind[i] = noise.Next();
        }
        var lp = new OnePole(700f, rate);
        var lp2 = new OnePole(1400f, rate);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                float y = lp2.LowPass(lp.LowPass(wind[i]));
                if (pass == 1)
                {
                    s[i] += 1.3f * y;
                }
            }
        }
        Synth.Normalize(s, 0.7f);
        return new AudioClip("EngineLoop", s, 1, rate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip CoinPickup(int rate)
    {
        var s = new float[Frames(0.32f, rate)];
        float split = 0.07f;
        float f1 = Synth.MidiToHz(83), f2 = Synth.MidiToHz(88);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            bool second = t >= split;
            phase += (second ? f2 : f1) / rate;
            float env = second ? MathF.Exp(-(t - split) / 0.08f) : 0.8f;
            s[i] = (0.7f * SoftSquare.At(phase) + 0.5f * Wavetable.Sine.At(phase * 2)) * env;
        }
        return Finish("CoinPickup", s, rate, peak: 0.5f, fadeIn: 32);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Reward(int rate)
    {
        var s = new float[Frames(1.1f, rate)];
        int[] notes = [72, 76, 79, 84, 88, 91];
        const float gap = 0.075f;
        for (int k = 0; k < notes.Length; k++)
        {
            float f = Synth.MidiToHz(notes[k]);
            int start = Frames(k * gap, rate);
            float tail = k == notes.Length - 1 ? 0.35f : 0.18f;
            float seconds = (float)(s.Length - start) / rate;
            // A bell: the fundamental, its octave, and a bright inharmonic partial that fades first.
            float[] body = Synth.Tone(Wavetable.Sine, f, seconds, rate, t => MathF.Exp(-t / tail) * Math.Min(1f, t / 0.003f));
            float[] octave = Synth.Tone(Wavetable.Sine, 2f * f, seconds, rate, t => 0.2f * MathF.Exp(-t / tail));
            float[] shine = Synth.Tone(Wavetable.Sine, 2.76f * f, seconds, rate, t => 0.35f * MathF.Exp(-t / tail - t / 0.06f));
            for (int i = 0; i < body.Length; i++)
            {
                s[start + i] += (body[i] + octave[i] + shine[i]) * 0.3f;
            }
        }
        return Finish("Reward", s, rate, peak: 0.6f, fadeIn: 8);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip PowerUp(int rate)
    {
        const float length = 0.7f;
        var s = new float[Frames(length, rate)];
        double phase = 0, sub = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            float sweep = 330f * MathF.Pow(4f, Math.Min(t / 0.5f, 1f));
            // Stepped on top of the sweep: a quick shimmer of thirds.
            float step = ((int)(t / 0.05f) % 3) switch { 0 => 1f, 1 => 1.26f, _ => 1.5f };
            float vibrato = 1f + 0.01f * MathF.Sin(2f * MathF.PI * 14f * t);
            phase += sweep * step * vibrato / rate;
            sub += sweep * 0.5f / rate;
            float env = Math.Min(1f, t / 0.02f) * (t > length - 0.2f ? (length - t) / 0.2f : 1f);
            s[i] = (0.6f * Triangle.At(phase) + 0.3f * Wavetable.Sine.At(sub)) * env;
        }
        return Finish("PowerUp", s, rate, peak: 0.5f, fadeIn: 16);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip PlaneChange(int rate)
    {
        const float length = 0.45f;
        var s = new float[Frames(length, rate)];
        var noise = new Noise(53);
        var filter = new SvFilter();
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            float x = t / length;
            if ((i & 15) == 0)
            {
                // Up and back down, like something passing by.
                float center = 350f + 2600f * MathF.Sin(MathF.PI * MathF.Pow(x, 0.8f));
                filter.Tune(center, 2.2f, rate);
            }
            filter.Process(noise.Next());
            float env = MathF.Pow(MathF.Sin(MathF.PI * x), 2f);
            s[i] = filter.Band * env;
        }
        return Finish("PlaneChange", s, rate, peak: 0.55f, fadeIn: 32);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Fanfare(int rate)
    {
        var s = new float[Frames(2.3f, rate)];
        // A triplet pick-up into a held major chord.
        (float start, float length, int midi)[] notes =
        [
            (0.00f, 0.14f, 67), (0.15f, 0.14f, 72), (0.30f, 0.14f, 76),
            (0.45f, 1.30f, 72), (0.45f, 1.30f, 76), (0.45f, 1.30f, 79), (0.45f, 1.30f, 84),
        ];
        foreach ((float start, float length, int midi) in notes)
        {
            float f = Synth.MidiToHz(midi);
            int first = Frames(start, rate);
            float seconds = Math.Min((float)(s.Length - first) / rate, length + 0.35f);
            bool held = length > 1f;
            Func<float, float> env = t =>
            {
                float attack = Math.Min(1f, t / 0.03f);
                float release = t > length ? MathF.Exp(-(t - length) / 0.09f) : 1f;
                float swell = held ? 0.8f + 0.2f * Synth.SmoothStep(t / 0.6f) : 1f;
                return attack * release * swell;
            };
            float depth = held ? 0.004f : 0f;
            // Brighter while loud, mellower as the note fades: how a horn sounds.
            float[] bright = Synth.Tone(Brass, f, seconds, rate, t => env(t) * env(t), depth, 5.5f, 0.3f);
            float[] mellow = Synth.Tone(MellowBrass, f, seconds, rate, t => env(t) * (1f - env(t)), depth, 5.5f, 0.3f);
            for (int i = 0; i < bright.Length; i++)
            {
                s[first + i] += (bright[i] + mellow[i]) * 0.25f;
            }
        }

        // A soft drum under the chord.
        int hit = Frames(0.45f, rate);
        for (int i = 0; hit + i < s.Length && i < Frames(0.6f, rate); i++)
        {
            float t = (float)i / rate;
            s[hit + i] += 0.5f * MathF.Sin(2f * MathF.PI * (70f + 40f * MathF.Exp(-t / 0.05f)) * t) * MathF.Exp(-t / 0.18f);
        }
        return Finish("Congratulations", s, rate, peak: 0.75f, fadeIn: 16);
    }

    private static AudioClip Finish(string name, float[] s, int rate, float peak, int fadeIn)
    {
        Synth.FadeEdges(s, fadeIn, Math.Min(s.Length / 4, rate / 100));
        Synth.Normalize(s, peak);
        return new AudioClip(name, s, 1, rate);
    }
}
