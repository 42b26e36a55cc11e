using System.Runtime.CompilerServices;
using Skylane.Engine;

namespace Skylane.Game.Content;

/// <summary>
/// The game's music: sixteen bars in F major at 96 beats a minute (40 s), pads, bass, a gentle melody with an
/// echo, a plucked arpeggio in the second half and light drums. Everything that rings past the last bar
/// wraps round to the first, and the echo and room run round the loop, so the clip loops without a seam.
/// </summary>
public static class MusicComposer
{
    public const float BeatsPerMinute = 96f;
    public const int Bars = 16;
    public const int BeatsPerBar = 4;

    public static float SecondsPerBeat => 60f / BeatsPerMinute;

    public static float LengthSeconds => Bars * BeatsPerBar * SecondsPerBeat;

    private static readonly int[] F = [53, 57, 60];
    private static readonly int[] C = [48, 52, 55];
    private static readonly int[] Dm = [50, 53, 57];
    private static readonly int[] Bb = [46, 50, 53];
    private static readonly int[] Gm = [43, 46, 50];

    // Chord of each bar as MIDI notes (root first).
    private static readonly int[][] Chords =
    [
        F, C, Dm, Bb, F, C, Bb, C,
        Dm, Bb, F, C, Gm, Bb, F, C,
    ];

    // Melody: (beat, length in beats, MIDI note), over the 64 beats of the loop.
    private static readonly (float Beat, float Length, int Note)[] Melody =
    [
        (0, 1.5f, 81), (1.5f, 0.5f, 79), (2, 1, 77), (3, 1, 72),
        (4, 2, 76), (6, 1, 74), (7, 1, 72),
        (8, 1.5f, 74), (9.5f, 0.5f, 76), (10, 1, 77), (11, 1, 81),
        (12, 3, 79),
        (16, 1.5f, 81), (17.5f, 0.5f, 79), (18, 1, 77), (19, 1, 81),
        (20, 2, 84), (22, 1, 82), (23, 1, 81),
        (24, 1, 79), (25, 1, 77), (26, 1, 74), (27, 1, 77),
        (28, 3, 76),
        (32, 1, 77), (33, 0.5f, 76), (33.5f, 0.5f, 74), (34, 2, 69),
        (36, 1, 70), (37, 1, 74), (38, 2, 77),
        (40, 1.5f, 81), (41.5f, 0.5f, 79), (42, 1, 77), (43, 1, 72),
        (44, 1, 76), (45, 1, 79), (46, 1, 76), (47, 1, 72),
        (48, 1.5f, 74), (49.5f, 0.5f, 70), (50, 1, 74), (51, 1, 79),
        (52, 2, 77), (54, 1, 74), (55, 1, 77),
        (56, 1, 81), (57, 1, 79), (58, 1, 77), (59, 1, 81),
        (60, 2, 79), (62, 1, 76),
    ];

    private static readonly Wavetable PadTone = new(1f, 0.42f, 0.2f, 0.11f, 0.065f, 0.04f, 0.025f, 0.015f);
    private static readonly Wavetable BassTone = new(1f, 0.35f, 0.12f, 0.05f);
    private static readonly Wavetable LeadTone = new(1f, 0.16f, 0.06f, 0.02f);

    /// <summary>Frames mixed at a time: the buses the mix goes through are this long, not the loop's length.</summary>
    internal const int BlockFrames = 2048;

    /// <summary>
    /// Stretches of the loop mixed side by side. A fixed number, so the music comes out the same on every machine;
    /// each stretch runs its echo and room in from before its start, as the whole loop does from its end.
    /// </summary>
    internal const int Stretches = 8;

    public static AudioClip Compose(int sampleRate = 44100) => new("Music", Render(sampleRate), 2, sampleRate);

    /// <summary>
    /// The loop as interleaved 16-bit stereo, mixed in blocks straight into the result: besides the result itself
    /// only a few blocks and the echo's delay lines are held at once. It is mixed twice, first to find its peak
    /// and then at the level that peak gives.
    /// </summary>
    public static short[] Render(int sampleRate = 44100) => Render(sampleRate, BlockFrames, Stretches);

    internal static short[] Render(int sampleRate, int blockFrames, int stretches)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(blockFrames, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(stretches, 1);
        Score score = Write(sampleRate);
        return new Mixdown(score, blockFrames, stretches).Run();
    }

    private static Score Write(int sampleRate)
    {
        var score = new Score(sampleRate, (int)Math.Round(LengthSeconds * sampleRate));
        float beat = SecondsPerBeat;

        for (int bar = 0; bar < Bars; bar++)
        {
            float barStart = bar * BeatsPerBar * beat;
            int[] chord = Chords[bar];
            score.Pad(barStart, BeatsPerBar * beat, chord);
            score.BassBar(barStart, beat, Voice(chord[0], 41));
            if (bar >= 8)
            {
                Arpeggio(score, barStart, beat, chord, bar);
            }
            Drums(score, barStart, beat, bar);
        }
        foreach ((float start, float length, int note) in Melody)
        {
            score.Lead(start * beat, length * beat, note, 0.16f);
        }
        score.Finish(beat);
        return score;
    }

    /// <summary>The octave of <paramref name="note"/> nearest <paramref name="center"/>, for smooth voicing.</summary>
    private static int Voice(int note, int center)
    {
        while (note < center - 6)
        {
            note += 12;
        }
        while (note > center + 6)
        {
            note -= 12;
        }
        return note;
    }

    private static void Arpeggio(Score score, float barStart, float beat, int[] chord, int bar)
    {
        int[] up = [Voice(chord[0], 67), Voice(chord[1], 70), Voice(chord[2], 74), Voice(chord[0], 79)];
        Array.Sort(up);
        int[] order = bar % 2 == 0 ? [0, 1, 2, 3, 2, 1, 2, 3] : [0, 2, 1, 3, 0, 2, 1, 2];
        for (int k = 0; k < 8; k++)
        {
            score.Pluck(barStart + k * 0.5f * beat, up[order[k]], k % 2 == 0 ? 0.075f : 0.055f);
        }
    }

    private static void Drums(Score score, float barStart, float beat, int bar)
    {
        score.Kick(barStart, 0.28f);
        score.Kick(barStart + 2f * beat, 0.22f);
        if (bar % 4 == 3)
        {
            score.Kick(barStart + 3.5f * beat, 0.15f);
        }
        for (int k = 0; k < 8; k++)
        {
            score.Hat(barStart + k * 0.5f * beat, k % 2 == 1 ? 0.05f : 0.028f);
        }
        if (bar >= 8)
        {
            score.Rim(barStart + beat, 0.05f);
            score.Rim(barStart + 3f * beat, 0.05f);
        }
    }

    /// <summary>Where a part goes: its gains into the dry mix and the room's send, or onto the melody bus.</summary>
    private enum Bus
    {
        /// <summary>A mono part into the dry mix only.</summary>
        Dry,

        /// <summary>A stereo part into the dry mix and the send.</summary>
        DryAndSendStereo,

        /// <summary>A mono part into the dry mix and the send.</summary>
        DryAndSend,

        /// <summary>The melody bus, which feeds the echo, the dry mix and the send.</summary>
        Lead,
    }

    /// <summary>One part laid into the loop: where it starts (in frames), how long it sounds, where it goes, and how to make it.</summary>
    private sealed record Note(int Start, int Length, Bus Bus, float DryLeft, float DryRight, float Send, Func<Part> Make);

    /// <summary>
    /// The notes of the loop in the order their parts are added into each bus: the drums, the pads, the bass bars and
    /// the plucks into the dry mix, then the melody. Each is also listed a loop earlier, so that what rings past the
    /// end sounds at the start, and the run-in before the start hears the loop's end.
    /// </summary>
    private sealed class Score(int rate, int frames)
    {
        private readonly List<Note> _drums = new();
        private readonly List<Note> _pads = new();
        private readonly List<Note> _bass = new();
        private readonly List<Note> _plucks = new();
        private readonly List<Note> _leads = new();
        private readonly float[] _kick = MakeKick(rate);
        private readonly float[] _hat = MakeHat(rate);
        private readonly float[] _rim = MakeRim(rate);

        public int Rate { get; } = rate;

        public int Frames { get; } = frames;

        /// <summary>Every note at its place and a loop earlier, in the order their parts are added.</summary>
        public List<(Note Note, int Start)> Placed { get; } = new();

        /// <summary>Frames the left and right echoes lag the melody.</summary>
        public int EchoLeft { get; private set; }

        public int EchoRight { get; private set; }

        private int Frame(float seconds) => (int)Math.Round(seconds * Rate) % Frames;

        public void Kick(float start, float level) => Drum(_kick, start, level, level);

        public void Hat(float start, float level) => Drum(_hat, start, level * 0.8f, level);

        public void Rim(float start, float level) => Drum(_rim, start, level, level * 0.85f);

        private void Drum(float[] hit, float start, float left, float right) =>
            _drums.Add(new Note(Frame(start), hit.Length, Bus.Dry, left, right, 0f, () => new SampledPart(hit)));

        public void Pad(float start, float length, int[] chord)
        {
            const float release = 1.1f;
            int n = (int)((length + release) * Rate);
            _pads.Add(new Note(Frame(start), n, Bus.DryAndSendStereo, 1f, 1f, 0.5f, () => new PadPart(length, chord, Rate)));
        }

        public void BassBar(float barStart, float beat, int low)
        {
            int n = (int)((BeatsPerBar * beat + 0.3f) * Rate);
            _bass.Add(new Note(Frame(barStart), n, Bus.Dry, 1f, 1f, 0f, () => new BassBarPart(beat, low, n, Rate)));
        }

        public void Pluck(float start, int note, float level) =>
            _plucks.Add(new Note(Frame(start), (int)(1.2f * Rate), Bus.DryAndSend, level * 0.75f, level * 0.45f, level * 0.3f,
                () => new PluckPart(note, Rate)));

        public void Lead(float start, float length, int note, float level)
        {
            int n = (int)((length + 0.5f) * Rate);
            _leads.Add(new Note(Frame(start), n, Bus.Lead, 1f, 1f, 0f, () => LeadPart(length, note, level, Rate)));
        }

        public void Finish(float beat)
        {
            // Echo: left after a dotted eighth, right after a quarter.
            EchoLeft = (int)(0.75f * beat * Rate);
            EchoRight = (int)(beat * Rate);
            foreach (List<Note> kind in new[] { _drums, _pads, _bass, _plucks, _leads })
            {
                foreach (Note note in kind)
                {
                    Placed.Add((note, note.Start));
                    Placed.Add((note, note.Start - Frames));
                }
            }
        }
    }

    /// <summary>A part of the loop made a stretch at a time (a drum hit, a pad chord, a bar of bass, a pluck, a melody note).</summary>
    private abstract class Part
    {
        /// <summary>Write the next frames over <paramref name="dst"/>: one sample a frame, or two for a stereo part.</summary>
        public abstract void Render(Span<float> dst, Scratch scratch);

        public abstract void Skip(int frames);
    }

    /// <summary>Buffers a block long, one set per stretch being mixed.</summary>
    private sealed class Scratch(int blockFrames)
    {
        public readonly float[] A = new float[blockFrames];
        public readonly float[] B = new float[blockFrames];
    }

    private sealed class SampledPart(float[] samples) : Part
    {
        private int _position;

        public override void Render(Span<float> dst, Scratch scratch)
        {
            samples.AsSpan(_position, dst.Length).CopyTo(dst);
            _position += dst.Length;
        }

        public override void Skip(int frames) => _position += frames;
    }

    private sealed class ToneVoicePart(ToneVoice voice) : Part
    {
        public override void Render(Span<float> dst, Scratch scratch) => voice.Render(dst);

        public override void Skip(int frames) => voice.Skip(frames);
    }

    private static ToneVoicePart LeadPart(float length, int note, float level, int rate) =>
        new ToneVoicePart(new ToneVoice(LeadTone, Synth.MidiToHz(note), length + 0.5f, rate, t =>
        {
            float e = Math.Min(1f, t / 0.04f) * (0.82f + 0.18f * MathF.Exp(-t / 0.2f));
            return (t > length ? e * MathF.Exp(-(t - length) / 0.12f) : e) * level;
        }, vibratoDepth: 0.0035f));

    /// <summary>A held chord: two slightly detuned voices a note, one leaning left and one right, for width.</summary>
    private sealed class PadPart : Part
    {
        private readonly ToneVoice[] _left;
        private readonly ToneVoice[] _right;

        public PadPart(float length, int[] chord, int rate)
        {
            const float attack = 0.7f, release = 1.1f, level = 0.055f;
            float seconds = length + release;
            _left = new ToneVoice[chord.Length];
            _right = new ToneVoice[chord.Length];
            for (int k = 0; k < chord.Length; k++)
            {
                int note = Voice(chord[k], 62);
                float f = Synth.MidiToHz(note);
                float breath = note;
                Func<float, float> env = t =>
                {
                    float e = Synth.SmoothStep(t / attack);
                    if (t > length)
                    {
                        e *= MathF.Exp(-(t - length) / (release * 0.3f));
                    }
                    // Slow breathing so a held chord is not static.
                    return e * (0.9f + 0.1f * MathF.Sin(2f * MathF.PI * 0.3f * t + breath)) * level;
                };
                _left[k] = new ToneVoice(PadTone, f * MathF.Pow(2f, -6f / 1200f), seconds, rate, env, phase: note * 0.137);
                _right[k] = new ToneVoice(PadTone, f * MathF.Pow(2f, 7f / 1200f), seconds, rate, env, phase: note * 0.311);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Render(Span<float> dst, Scratch scratch)
        {
            int m = dst.Length / 2;
            Span<float> a = scratch.A.AsSpan(0, m), b = scratch.B.AsSpan(0, m);
            dst.Clear();
            for (int k = 0; k < _left.Length; k++)
            {
                _left[k].Render(a);
                _right[k].Render(b);
                for (int i = 0; i < m; i++)
                {
                    dst[2 * i] += 0.65f * a[i] + 0.35f * b[i];
                    dst[2 * i + 1] += 0.35f * a[i] + 0.65f * b[i];
                }
            }
        }

        public override void Skip(int frames)
        {
            for (int k = 0; k < _left.Length; k++)
            {
                _left[k].Skip(frames);
                _right[k].Skip(frames);
            }
        }
    }

    /// <summary>Root held over beat 1, a push on the "and" of 2, the fifth on 3, the octave on 4; cut at the bar's end.</summary>
    private sealed class BassBarPart : Part
    {
        private readonly (int First, int Count, ToneVoice Voice)[] _notes;
        private int _position;

        public BassBarPart(float beat, int low, int frames, int rate)
        {
            _notes =
            [
                Bass(0f, 1.4f * beat, low, 0.26f),
                Bass(1.5f * beat, 0.45f * beat, low, 0.18f),
                Bass(2f * beat, 0.9f * beat, low + 7, 0.22f),
                Bass(3f * beat, 0.9f * beat, low + 12, 0.16f),
            ];

            (int, int, ToneVoice) Bass(float start, float length, int note, float level)
            {
                var voice = new ToneVoice(BassTone, Synth.MidiToHz(note), length + 0.25f, rate, t =>
                {
                    float e = Math.Min(1f, t / 0.008f) * (0.6f + 0.4f * MathF.Exp(-t / 0.15f));
                    return (t > length ? e * MathF.Exp(-(t - length) / 0.05f) : e) * level;
                });
                int first = (int)(start * rate);
                return (first, Math.Min(voice.Length, frames - first), voice);
            }
        }

        public override void Render(Span<float> dst, Scratch scratch)
        {
            dst.Clear();
            int end = _position + dst.Length;
            foreach ((int first, int count, ToneVoice voice) in _notes)
            {
                int from = Math.Max(_position, first), to = Math.Min(end, first + count);
                if (from >= to)
                {
                    continue;
                }
                Span<float> tone = scratch.A.AsSpan(0, to - from);
                voice.Render(tone);
                Span<float> into = dst.Slice(from - _position, to - from);
                for (int i = 0; i < tone.Length; i++)
                {
                    into[i] += tone[i];
                }
            }
            _position = end;
        }

        public override void Skip(int frames)
        {
            _position += frames;
            foreach ((int first, int count, ToneVoice voice) in _notes)
            {
                int made = Math.Clamp(_position - first, 0, count);
                voice.Skip(made - voice.Position);
            }
        }
    }

    /// <summary>A plucked string (Karplus-Strong) with a short attack and a fade at its end.</summary>
    private sealed class PluckPart : Part
    {
        private readonly float[] _line;
        private readonly int _length;
        private readonly int _attack;
        private readonly int _fadeOut;
        private int _p;
        private int _i;

        public PluckPart(int note, int rate)
        {
            float f = Synth.MidiToHz(note);
            int period = Math.Max(2, (int)Math.Round(rate / f));
            _line = new float[period];
            var noise = new Noise((uint)(note * 7919 + 17));
            var soften = new OnePole(2500f, rate);
            for (int i = 0; i < period; i++)
            {
                _line[i] = soften.LowPass(noise.Next());
            }
            _length = (int)(1.2f * rate);
            _attack = Math.Max(1, (int)(0.002f * rate));
            _fadeOut = Math.Min(rate / 20, _length);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Render(Span<float> dst, Scratch scratch)
        {
            float[] line = _line;
            int p = _p, i = _i;
            int fadeFrom = _length - _fadeOut;
            for (int k = 0; k < dst.Length; k++, i++)
            {
                int next = p + 1 == line.Length ? 0 : p + 1;
                float v = line[p];
                line[p] = 0.996f * 0.5f * (v + line[next]);
                p = next;
                float s = i < _attack ? v * i / _attack : v;
                if (i >= fadeFrom)
                {
                    s *= (float)(_length - 1 - i) / _fadeOut;
                }
                dst[k] = s;
            }
            _p = p;
            _i = i;
        }

        public override void Skip(int frames)
        {
            float[] line = _line;
            int p = _p;
            for (int k = 0; k < frames; k++)
            {
                int next = p + 1 == line.Length ? 0 : p + 1;
                line[p] = 0.996f * 0.5f * (line[p] + line[next]);
                p = next;
            }
            _p = p;
            _i += frames;
        }
    }

    /// <summary>
    /// Mixes the score into 16-bit stereo a block at a time. The loop is cut into stretches mixed side by side; each
    /// runs the melody's echo and the room in from before its start (the first from the loop's end), long enough that
    /// what it missed has died away below the last bit of the result.
    /// </summary>
    private sealed class Mixdown
    {
        private const float Feedback = 0.32f;
        private const float Wet = 0.3f;

        private readonly Score _score;
        private readonly int _blockFrames;
        private readonly int _stretches;
        private readonly int _loopRoomRunIn;
        private readonly int _roomRunIn;
        private readonly int _echoRunIn;

        public Mixdown(Score score, int blockFrames, int stretches)
        {
            _score = score;
            _blockFrames = blockFrames;
            _stretches = stretches;
            // At the loop's start the room comes in 1.5 s before the end. Elsewhere it has always been running: 4 s
            // of run-in leave its comb lines (0.8 a pass of ~30 ms) with less than 1e-12 of what came before. The echo
            // falls by 0.32 a repeat: 20 repeats of its longer delay leave 1e-10.
            _loopRoomRunIn = Math.Min(score.Frames, score.Rate * 3 / 2);
            _roomRunIn = Math.Min(score.Frames, score.Rate * 4);
            _echoRunIn = Math.Min(score.Frames, Math.Max(_roomRunIn, 20 * Math.Max(score.EchoLeft, score.EchoRight)));
        }

        public short[] Run()
        {
            int n = _score.Frames;
            int count = Math.Min(_stretches, Math.Max(1, n));
            var parts = new Stretch[count];
            var peaks = new float[count];
            Parallel.For(0, count, k =>
            {
                parts[k] = new Stretch(this, Bound(k, count), Bound(k + 1, count));
                peaks[k] = parts[k].Mix(0f, null);
            });
            float peak = 0f;
            foreach (float p in peaks)
            {
                peak = Math.Max(peak, p);
            }
            // A moderate level: the loop's peak at half of full scale.
            float gain = peak > 0f ? 0.5f / peak : 1f;
            var result = new short[n * 2];
            Parallel.For(0, count, k => parts[k].Mix(gain, result));
            return result;
        }

        private int Bound(int k, int count) => (int)((long)_score.Frames * k / count);

        /// <summary>One stretch of the loop with its own buses, echo lines and room.</summary>
        private sealed class Stretch
        {
            private readonly Mixdown _mix;
            private readonly Score _score;
            private readonly int _from;
            private readonly int _to;
            private readonly Part?[] _parts;
            private readonly Scratch _scratch;
            private readonly float[] _dry;
            private readonly float[] _send;
            private readonly float[] _lead;
            private readonly float[] _part;
            private readonly Echo _echoLeft;
            private readonly Echo _echoRight;
            private readonly Room _roomLeft;
            private readonly Room _roomRight;

            public Stretch(Mixdown mix, int from, int to)
            {
                _mix = mix;
                _score = mix._score;
                _from = from;
                _to = to;
                int b = mix._blockFrames;
                _parts = new Part?[_score.Placed.Count];
                _scratch = new Scratch(b);
                _dry = new float[2 * b];
                _send = new float[2 * b];
                _lead = new float[b];
                _part = new float[2 * b];
                _echoLeft = new Echo(_score.EchoLeft);
                _echoRight = new Echo(_score.EchoRight);
                _roomLeft = new Room(_score.Rate, 0);
                _roomRight = new Room(_score.Rate, 1);
            }

            /// <summary>
            /// Mix the stretch from silence; write it at <paramref name="gain"/> into <paramref name="result"/> when given.
            /// Returns its peak.
            /// </summary>
            public float Mix(float gain, short[]? result)
            {
                Array.Clear(_parts);
                _echoLeft.Clear();
                _echoRight.Clear();
                _roomLeft.Clear();
                _roomRight.Clear();
                int roomFrom = _from - (_from == 0 ? _mix._loopRoomRunIn : _mix._roomRunIn);
                float peak = 0f;
                int at = _from - _mix._echoRunIn;
                while (at < _to)
                {
                    // Blocks end where the stretch starts to need more buses, so each block needs the same all through.
                    int end = Math.Min(at + _mix._blockFrames, _to);
                    if (at < roomFrom)
                    {
                        end = Math.Min(end, roomFrom);
                    }
                    if (at < _from)
                    {
                        end = Math.Min(end, _from);
                    }
                    bool dry = at >= _from, room = at >= roomFrom;
                    peak = Math.Max(peak, Block(at, end - at, dry, room, gain, result));
                    at = end;
                }
                return peak;
            }

            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            private float Block(int at, int frames, bool dry, bool room, float gain, short[]? result)
            {
                Span<float> dryBus = _dry.AsSpan(0, 2 * frames);
                Span<float> send = _send.AsSpan(0, 2 * frames);
                Span<float> lead = _lead.AsSpan(0, frames);
                dryBus.Clear();
                send.Clear();
                lead.Clear();
                List<(Note Note, int Start)> placed = _score.Placed;
                int end = at + frames;
                for (int p = 0; p < placed.Count; p++)
                {
                    (Note note, int start) = placed[p];
                    bool needed = note.Bus switch
                    {
                        Bus.Dry => dry,
                        Bus.DryAndSend or Bus.DryAndSendStereo => room,
                        _ => true,
                    };
                    int from = Math.Max(at, start), to = Math.Min(end, start + note.Length);
                    if (!needed || from >= to)
                    {
                        continue;
                    }
                    Part? part = _parts[p];
                    if (part is null)
                    {
                        part = _parts[p] = note.Make();
                        part.Skip(from - start);
                    }
                    int m = to - from, o = from - at;
                    if (note.Bus == Bus.DryAndSendStereo)
                    {
                        Span<float> stereo = _part.AsSpan(0, 2 * m);
                        part.Render(stereo, _scratch);
                        AddStereo(stereo, dryBus.Slice(2 * o, 2 * m), send.Slice(2 * o, 2 * m), dry, note.DryLeft, note.Send);
                    }
                    else
                    {
                        Span<float> mono = _part.AsSpan(0, m);
                        part.Render(mono, _scratch);
                        if (note.Bus == Bus.Lead)
                        {
                            Span<float> into = lead.Slice(o, m);
                            for (int i = 0; i < m; i++)
                            {
                                into[i] += mono[i];
                            }
                        }
                        else
                        {
                            AddMono(mono, dryBus.Slice(2 * o, 2 * m), send.Slice(2 * o, 2 * m), dry,
                                note.DryLeft, note.DryRight, note.Bus == Bus.DryAndSend ? note.Send : 0f);
                        }
                    }
                    if (to == start + note.Length)
                    {
                        _parts[p] = null;
                    }
                }

                for (int i = 0; i < frames; i++)
                {
                    float m = lead[i];
                    float echoLeft = _echoLeft.Next(m);
                    float echoRight = _echoRight.Next(m);
                    if (dry)
                    {
                        dryBus[2 * i] += m * 0.9f + echoLeft * 0.28f;
                        dryBus[2 * i + 1] += m + echoRight * 0.28f;
                    }
                    send[2 * i] += m * 0.35f;
                    send[2 * i + 1] += m * 0.35f;
                }
                if (!room)
                {
                    return 0f;
                }
                _roomLeft.Run(send, dryBus, dry);
                _roomRight.Run(send, dryBus, dry);
                if (!dry)
                {
                    return 0f;
                }

                float peak = 0f;
                if (result is null)
                {
                    foreach (float v in dryBus)
                    {
                        peak = Math.Max(peak, MathF.Abs(v));
                    }
                    return peak;
                }
                Span<short> into16 = result.AsSpan(2 * at, 2 * frames);
                for (int i = 0; i < dryBus.Length; i++)
                {
                    into16[i] = Pcm16.FromFloat(dryBus[i] * gain);
                }
                return 0f;
            }

            private static void AddStereo(ReadOnlySpan<float> part, Span<float> dry, Span<float> send, bool toDry, float dryGain, float sendGain)
            {
                for (int i = 0; i < part.Length; i += 2)
                {
                    if (toDry)
                    {
                        dry[i] += part[i] * dryGain;
                        dry[i + 1] += part[i + 1] * dryGain;
                    }
                    send[i] += part[i] * sendGain;
                    send[i + 1] += part[i + 1] * sendGain;
                }
            }

            private static void AddMono(ReadOnlySpan<float> part, Span<float> dry, Span<float> send, bool toDry,
                float left, float right, float sendGain)
            {
                for (int i = 0; i < part.Length; i++)
                {
                    if (toDry)
                    {
                        dry[2 * i] += part[i] * left;
                        dry[2 * i + 1] += part[i] * right;
                    }
                    if (sendGain != 0f)
                    {
                        send[2 * i] += part[i] * sendGain;
                        send[2 * i + 1] += part[i] * sendGain;
                    }
                }
            }
        }

        /// <summary>Feedback echo of the melody bus: each repeat one delay later and 0.32 as loud.</summary>
        private sealed class Echo(int delay)
        {
            // What comes out one delay from now: the input plus the fed-back output of each step.
            private readonly float[] _line = new float[Math.Max(1, delay)];
            private int _slot;

            public float Next(float x)
            {
                int s = _slot;
                float y = _line[s];
                _line[s] = x + Feedback * y;
                _slot = s + 1 == _line.Length ? 0 : s + 1;
                return y;
            }

            public void Clear()
            {
                Array.Clear(_line);
                _slot = 0;
            }
        }

        /// <summary>A small Schroeder room on one channel of the send, added to the same channel of the dry mix.</summary>
        private sealed class Room
        {
            private readonly int _channel;
            private readonly Comb _c1, _c2, _c3, _c4;
            private readonly AllPass _a1, _a2;

            public Room(int rate, int channel)
            {
                _channel = channel;
                float scale = rate / 44100f;
                int spread = channel * 23;
                _c1 = new Comb((int)((1116 + spread) * scale));
                _c2 = new Comb((int)((1188 + spread) * scale));
                _c3 = new Comb((int)((1277 + spread) * scale));
                _c4 = new Comb((int)((1356 + spread) * scale));
                _a1 = new AllPass((int)((556 + spread) * scale));
                _a2 = new AllPass((int)((441 + spread) * scale));
            }

            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            public void Run(ReadOnlySpan<float> send, Span<float> dry, bool toDry)
            {
                for (int i = _channel; i < send.Length; i += 2)
                {
                    float x = send[i] * 0.25f;
                    float y = _c1.Process(x) + _c2.Process(x) + _c3.Process(x) + _c4.Process(x);
                    y = _a2.Process(_a1.Process(y));
                    if (toDry)
                    {
                        dry[i] += y * Wet;
                    }
                }
            }

            public void Clear()
            {
                _c1.Clear();
                _c2.Clear();
                _c3.Clear();
                _c4.Clear();
                _a1.Clear();
                _a2.Clear();
            }
        }

        private sealed class Comb(int length)
        {
            private readonly float[] _line = new float[Math.Max(1, length)];
            private int _pos;
            private float _low;

            public float Process(float x)
            {
                float o = _line[_pos];
                _low = o * 0.7f + _low * 0.3f;
                _line[_pos] = x + _low * 0.8f;
                if (++_pos == _line.Length)
                {
                    _pos = 0;
                }
                return o;
            }

            public void Clear()
            {
                Array.Clear(_line);
                _pos = 0;
                _low = 0f;
            }
        }

        private sealed class AllPass(int length)
        {
            private readonly float[] _line = new float[Math.Max(1, length)];
            private int _pos;

            public float Process(float x)
            {
                float buffered = _line[_pos];
                _line[_pos] = x + buffered * 0.5f;
                if (++_pos == _line.Length)
                {
                    _pos = 0;
                }
                return buffered - x;
            }

            public void Clear()
            {
                Array.Clear(_line);
                _pos = 0;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeKick(int rate)
    {
        var s = new float[(int)(0.35f * rate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            phase += (46f + 70f * MathF.Exp(-t / 0.035f)) / rate;
            s[i] = MathF.Sin(2f * MathF.PI * (float)(phase - Math.Floor(phase))) * MathF.Exp(-t / 0.13f) * Math.Min(1f, t / 0.002f);
        }
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeHat(int rate)
    {
        var s = new float[(int)(0.07f * rate)];
        var noise = new Noise(97);
        var hp = new OnePole(6500f, rate);
        var lp = new OnePole(11000f, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            s[i] = lp.LowPass(hp.HighPass(noise.Next())) * MathF.Exp(-t / 0.018f) * 2f;
        }
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeRim(int rate)
    {
        var s = new float[(int)(0.18f * rate)];
        var noise = new Noise(131);
        var band = new SvFilter();
        band.Tune(1800f, 1.2f, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            band.Process(noise.Next());
            s[i] = (band.Band * 1.5f * MathF.Exp(-t / 0.05f) + 0.6f * MathF.Sin(2f * MathF.PI * 190f * t) * MathF.Exp(-t / 0.04f))
                * Math.Min(1f, t / 0.001f);
        }
        return s;
    }
}
