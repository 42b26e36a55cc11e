using System.Diagnostics;
using System.Runtime.CompilerServices;
using Skylane.Engine;
using Skylane.Game.Audio;

namespace Skylane.Game.Content;

/// <summary>
/// Every sound of the game, synthesized (nothing ships on disk) and kept as 16-bit PCM: effects mono, the music
/// stereo, all at <see cref="SampleRate"/>. A bank can be made at once (<see cref="Create(int)"/>), beside the first
/// frames (<see cref="StartInBackground(Task, Func{string}, int)"/>: the clips exist at once and their sound arrives
/// when it is made, the music starting then), or not at all when no device would play it (<see cref="Silent"/>).
/// Given a cache folder, a bank keeps what it made there and later starts read it back instead of synthesizing.
/// </summary>
public sealed class SoundBank
{
    /// <summary>
    /// The version of the recipes below and of the music. Raise it whenever a sound changes: cached sounds of
    /// another version are made again.
    /// </summary>
    public const int SynthesisVersion = 1;

    /// <summary>The folder under the game's cache folder that keeps the made sounds.</summary>
    public const string CacheFolderName = "sounds";

    // Made once for the process and read by every context not given a bank of its own: clips are only ever read.
    private static readonly Lazy<SoundBank> Made = new(static () => Create(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly ContextLocal<SoundBank> Chosen = new(inherited: true);
    private int _loaded;
    private int _synthesized;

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

    private void Make(Func<string>? cacheFolder)
    {
        long t0 = Stopwatch.GetTimestamp();
        int rate = SampleRate;
        SoundCache? cache = SoundCache.Open(cacheFolder);
        // The music is the long part; the effects are made beside it.
        Parallel.Invoke(
            () => Fill(Music, cache, () => MusicComposer.Render(rate)),
            () => Fill(Congratulations, cache, () => SoundEffects.Fanfare(rate)),
            () => Fill(Reward, cache, () => SoundEffects.Reward(rate)),
            () => Fill(EngineLoop, cache, () => SoundEffects.EngineLoop(rate)),
            () => Fill(Crash, cache, () => SoundEffects.Crash(rate)),
            () =>
            {
                Fill(ButtonClick, cache, () => SoundEffects.ButtonClick(rate));
                Fill(CoinPickup, cache, () => SoundEffects.CoinPickup(rate));
                Fill(PowerUp, cache, () => SoundEffects.PowerUp(rate));
                Fill(PlaneChange, cache, () => SoundEffects.PlaneChange(rate));
            });
        SynthesisMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (_loaded == 0)
        {
            Log.Info($"Sounds synthesized in {SynthesisMilliseconds:0} ms");
        }
        else if (_synthesized == 0)
        {
            Log.Info($"Sounds loaded from the cache in {SynthesisMilliseconds:0} ms");
        }
        else
        {
            Log.Info($"Sounds ready in {SynthesisMilliseconds:0} ms: {_loaded} loaded from the cache, {_synthesized} synthesized");
        }
    }

    private void Fill(AudioClip clip, SoundCache? cache, Func<short[]> synthesize)
    {
        if (cache?.Load(clip) is { } kept)
        {
            clip.SetSamples(kept);
            Interlocked.Increment(ref _loaded);
            return;
        }
        short[] made = synthesize();
        clip.SetSamples(made);
        Interlocked.Increment(ref _synthesized);
        cache?.Keep(clip, made);
    }

    /// <summary>
    /// The bank the game scene uses, chosen per engine context (a host's, or the code's that makes the host); made at
    /// once on first use (once for the process) unless another was chosen.
    /// </summary>
    public static SoundBank Shared
    {
        get => Chosen.Value ?? Made.Value;
        set => Chosen.Value = value;
    }

    /// <summary>A bank whose sounds are made on pool threads; each clip is silent until its sound is ready.</summary>
    public static SoundBank StartInBackground(int sampleRate = 44100)
    {
        var bank = new SoundBank(sampleRate);
        bank.Ready = Task.Run(() => bank.Make(null));
        return bank;
    }

    /// <summary>
    /// Like <see cref="StartInBackground(int)"/>, but the making waits for <paramref name="startAfter"/> (the first
    /// frame shown, say), so that it does not slow the start. With <paramref name="cacheFolder"/> (asked for on the
    /// pool thread: the game's cache folder) the sounds are read from its "sounds" folder when they were kept there
    /// by this <see cref="SynthesisVersion"/>, and kept there when they had to be made.
    /// </summary>
    public static SoundBank StartInBackground(Task startAfter, Func<string>? cacheFolder = null, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(startAfter);
        var bank = new SoundBank(sampleRate);
        bank.Ready = MakeAfter(bank, startAfter, cacheFolder);
        return bank;
    }

    private static async Task MakeAfter(SoundBank bank, Task startAfter, Func<string>? cacheFolder)
    {
        await startAfter.ConfigureAwait(false);
        await Task.Run(() => bank.Make(cacheFolder)).ConfigureAwait(false);
    }

    /// <summary>A bank of silent clips, for a host with no sound device: nothing is synthesized or loaded.</summary>
    public static SoundBank Silent(int sampleRate = 44100) => new(sampleRate);

    /// <summary>Completes when every clip has its sound (at once for a bank made with <see cref="Create(int)"/>).</summary>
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

    /// <summary>How long making the bank took (synthesizing, or reading the cache).</summary>
    public double SynthesisMilliseconds { get; private set; }

    /// <summary>Clips read from the cache.</summary>
    public int LoadedFromCache => Volatile.Read(ref _loaded);

    /// <summary>Clips synthesized.</summary>
    public int Synthesized => Volatile.Read(ref _synthesized);

    public IReadOnlyList<AudioClip> All =>
        [ButtonClick, Crash, EngineLoop, CoinPickup, Reward, PowerUp, PlaneChange, Congratulations, Music];

    /// <summary>A bank synthesized at once, kept nowhere.</summary>
    public static SoundBank Create(int sampleRate = 44100)
    {
        var bank = new SoundBank(sampleRate);
        bank.Make(null);
        return bank;
    }

    /// <summary>A bank made at once, read from (or kept in) the "sounds" folder of <paramref name="cacheFolder"/>.</summary>
    public static SoundBank Create(string cacheFolder, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(cacheFolder);
        var bank = new SoundBank(sampleRate);
        bank.Make(() => cacheFolder);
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

/// <summary>
/// The made sounds of one bank on disk: one WAV file a clip, named after it, holding the version that made it. A
/// file that is damaged or of another version is logged, deleted and made again; a folder that cannot be written is
/// logged once and the sounds are simply made at every start.
/// </summary>
internal sealed class SoundCache
{
    private readonly string _folder;
    private int _cannotKeep;

    private SoundCache(string folder)
    {
        _folder = folder;
    }

    public static SoundCache? Open(Func<string>? cacheFolder)
    {
        if (cacheFolder is null)
        {
            return null;
        }
        try
        {
            return new SoundCache(Path.Combine(cacheFolder(), SoundBank.CacheFolderName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Sounds cannot be kept: there is no cache folder ({ex.Message}); they are made at every start");
            return null;
        }
    }

    public string PathOf(AudioClip clip) => Path.Combine(_folder, clip.Name + ".wav");

    /// <summary>The clip's samples as kept by this version, or null when they must be made.</summary>
    public short[]? Load(AudioClip clip)
    {
        string path = PathOf(clip);
        ClipCacheEntry entry = ClipCache.Read(path, SoundBank.SynthesisVersion, clip.Channels, clip.SampleRate);
        switch (entry.State)
        {
            case ClipCacheState.Loaded:
                return entry.Samples;
            case ClipCacheState.Missing:
                return null;
            case ClipCacheState.Stale:
                Log.Info($"Cached sound \"{path}\" is out of date ({entry.Problem}); it is made again");
                break;
            default:
                Log.Warning($"Cached sound \"{path}\" is damaged ({entry.Problem}); it is made again");
                break;
        }
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keeping the new one will replace it, or report why it cannot.
        }
        return null;
    }

    /// <summary>Keep made samples for the next start; a folder that cannot be written is reported once.</summary>
    public void Keep(AudioClip clip, short[] samples)
    {
        if (Volatile.Read(ref _cannotKeep) != 0)
        {
            return;
        }
        try
        {
            ClipCache.Write(PathOf(clip), samples, clip.Channels, clip.SampleRate, SoundBank.SynthesisVersion);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _cannotKeep, 1) == 0)
            {
                Log.Warning($"Sounds cannot be kept in \"{_folder}\" ({ex.Message}); they are made again at the next start");
            }
        }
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
    public static short[] ButtonClick(int rate)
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
        return Finish(s, rate, peak: 0.55f, fadeIn: 8);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] Crash(int rate)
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
        return Finish(s, rate, peak: 0.85f, fadeIn: 16);
    }

    /// <summary>Two seconds; every partial completes whole cycles in that time, so the loop has no seam.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] EngineLoop(int rate)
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
        return Pcm16.FromFloats(s);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] CoinPickup(int rate)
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
        return Finish(s, rate, peak: 0.5f, fadeIn: 32);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] Reward(int rate)
    {
        var s = new float[Frames(1.1f, rate)];
        var scratch = new VoiceScratch();
        int[] notes = [72, 76, 79, 84, 88, 91];
        const float gap = 0.075f;
        for (int k = 0; k < notes.Length; k++)
        {
            float f = Synth.MidiToHz(notes[k]);
            int start = Frames(k * gap, rate);
            float tail = k == notes.Length - 1 ? 0.35f : 0.18f;
            float seconds = (float)(s.Length - start) / rate;
            // A bell: the fundamental, its octave, and a bright inharmonic partial that fades first.
            var body = new ToneVoice(Wavetable.Sine, f, seconds, rate, t => MathF.Exp(-t / tail) * Math.Min(1f, t / 0.003f));
            var octave = new ToneVoice(Wavetable.Sine, 2f * f, seconds, rate, t => 0.2f * MathF.Exp(-t / tail));
            var shine = new ToneVoice(Wavetable.Sine, 2.76f * f, seconds, rate, t => 0.35f * MathF.Exp(-t / tail - t / 0.06f));
            for (int i0 = 0; i0 < body.Length; i0 += scratch.Frames)
            {
                int m = Math.Min(scratch.Frames, body.Length - i0);
                Span<float> a = scratch.A[..m], b = scratch.B[..m], c = scratch.C[..m];
                body.Render(a);
                octave.Render(b);
                shine.Render(c);
                for (int i = 0; i < m; i++)
                {
                    s[start + i0 + i] += (a[i] + b[i] + c[i]) * 0.3f;
                }
            }
        }
        return Finish(s, rate, peak: 0.6f, fadeIn: 8);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] PowerUp(int rate)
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
        return Finish(s, rate, peak: 0.5f, fadeIn: 16);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] PlaneChange(int rate)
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
        return Finish(s, rate, peak: 0.55f, fadeIn: 32);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] Fanfare(int rate)
    {
        var s = new float[Frames(2.3f, rate)];
        var scratch = new VoiceScratch();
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
            var bright = new ToneVoice(Brass, f, seconds, rate, t => env(t) * env(t), depth, 5.5f, 0.3f);
            var mellow = new ToneVoice(MellowBrass, f, seconds, rate, t => env(t) * (1f - env(t)), depth, 5.5f, 0.3f);
            for (int i0 = 0; i0 < bright.Length; i0 += scratch.Frames)
            {
                int m = Math.Min(scratch.Frames, bright.Length - i0);
                Span<float> a = scratch.A[..m], b = scratch.B[..m];
                bright.Render(a);
                mellow.Render(b);
                for (int i = 0; i < m; i++)
                {
                    s[first + i0 + i] += (a[i] + b[i]) * 0.25f;
                }
            }
        }

        // A soft drum under the chord.
        int hit = Frames(0.45f, rate);
        for (int i = 0; hit + i < s.Length && i < Frames(0.6f, rate); i++)
        {
            float t = (float)i / rate;
            s[hit + i] += 0.5f * MathF.Sin(2f * MathF.PI * (70f + 40f * MathF.Exp(-t / 0.05f)) * t) * MathF.Exp(-t / 0.18f);
        }
        return Finish(s, rate, peak: 0.75f, fadeIn: 16);
    }

    /// <summary>A few tones' worth of room, so that notes are added into a sound a block at a time.</summary>
    private sealed class VoiceScratch
    {
        public readonly int Frames = 2048;
        private readonly float[] _a = new float[2048], _b = new float[2048], _c = new float[2048];

        public Span<float> A => _a;

        public Span<float> B => _b;

        public Span<float> C => _c;
    }

    private static short[] Finish(float[] s, int rate, float peak, int fadeIn)
    {
        Synth.FadeEdges(s, fadeIn, Math.Min(s.Length / 4, rate / 100));
        Synth.Normalize(s, peak);
        return Pcm16.FromFloats(s);
    }
}
