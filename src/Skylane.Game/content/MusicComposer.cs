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

    public static AudioClip Compose(int sampleRate = 44100)
    {
        var song = new Song(sampleRate, (int)Math.Round(LengthSeconds * sampleRate));
        float beat = SecondsPerBeat;

        for (int bar = 0; bar < Bars; bar++)
        {
            float barStart = bar * BeatsPerBar * beat;
            int[] chord = Chords[bar];
            song.Pad(barStart, BeatsPerBar * beat, chord);
            song.BassBar(barStart, Voice(chord[0], 41));
            if (bar >= 8)
            {
                Arpeggio(song, barStart, beat, chord, bar);
            }
            Drums(song, barStart, beat, bar);
        }
        foreach ((float start, float length, int note) in Melody)
        {
            song.Lead(start * beat, length * beat, note, 0.16f);
        }
        return song.Finish("Music", beat);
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

    private static void Arpeggio(Song song, float barStart, float beat, int[] chord, int bar)
    {
        int[] up = [Voice(chord[0], 67), Voice(chord[1], 70), Voice(chord[2], 74), Voice(chord[0], 79)];
        Array.Sort(up);
        int[] order = bar % 2 == 0 ? [0, 1, 2, 3, 2, 1, 2, 3] : [0, 2, 1, 3, 0, 2, 1, 2];
        for (int k = 0; k < 8; k++)
        {
            song.Pluck(barStart + k * 0.5f * beat, up[order[k]], k % 2 == 0 ? 0.075f : 0.055f);
        }
    }

    private static void Drums(Song song, float barStart, float beat, int bar)
    {
        song.Kick(barStart, 0.28f);
        song.Kick(barStart + 2f * beat, 0.22f);
        if (bar % 4 == 3)
        {
            song.Kick(barStart + 3.5f * beat, 0.15f);
        }
        for (int k = 0; k < 8; k++)
        {
            song.Hat(barStart + k * 0.5f * beat, k % 2 == 1 ? 0.05f : 0.028f);
        }
        if (bar >= 8)
        {
            song.Rim(barStart + beat, 0.05f);
            song.Rim(barStart + 3f * beat, 0.05f);
        }
    }

    /// <summary>
    /// The loop being built. Notes are collected first; <see cref="Finish"/> renders each distinct part once
    /// (a chord's pad, a bar of bass, a plucked note, each melody note), on all cores, and lays the parts in
    /// where they recur: into a dry stereo mix, a melody bus for the echo and a send to the room.
    /// </summary>
    private sealed class Song
    {
        private readonly int _rate;
        private readonly int _frames;
        private readonly float[] _dry;
        private readonly float[] _lead;
        private readonly float[] _send;
        private readonly float[] _kick;
        private readonly float[] _hat;
        private readonly float[] _rim;
        private readonly List<(float Start, float Length, int[] Chord)> _pads = new();
        private readonly List<(float Start, int Low)> _bassBars = new();
        private readonly List<(float Start, int Note, float Level)> _plucks = new();
        private readonly List<(float Start, float Length, int Note, float Level)> _leads = new();

        public Song(int rate, int frames)
        {
            _rate = rate;
            _frames = frames;
            _dry = new float[frames * 2];
            _lead = new float[frames];
            _send = new float[frames * 2];
            _kick = MakeKick(rate);
            _hat = MakeHat(rate);
            _rim = MakeRim(rate);
        }

        public void Pad(float start, float length, int[] chord) => _pads.Add((start, length, chord));

        public void BassBar(float barStart, int low) => _bassBars.Add((barStart, low));

        public void Pluck(float start, int note, float level) => _plucks.Add((start, note, level));

        public void Lead(float start, float length, int note, float level) => _leads.Add((start, length, note, level));

        public void Kick(float start, float level) => Stamp(_dry, _kick, start, level, level);

        public void Hat(float start, float level) => Stamp(_dry, _hat, start, level * 0.8f, level);

        public void Rim(float start, float level) => Stamp(_dry, _rim, start, level, level * 0.85f);

        private int Frame(float seconds) => (int)Math.Round(seconds * _rate) % _frames;

        /// <summary>Add a mono part at <paramref name="start"/> seconds, wrapping past the loop's end.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Stamp(float[] stereo, float[] mono, float start, float left, float right)
        {
            int k = Frame(start);
            for (int i = 0; i < mono.Length; i++, k++)
            {
                if (k == _frames)
                {
                    k = 0;
                }
                stereo[2 * k] += mono[i] * left;
                stereo[2 * k + 1] += mono[i] * right;
            }
        }

        /// <summary>Add an interleaved stereo part at <paramref name="start"/> seconds, wrapping past the loop's end.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void StampStereo(float[] stereo, float[] part, float start, float gain)
        {
            int k = Frame(start);
            int frames = part.Length / 2;
            for (int i = 0; i < frames; i++, k++)
            {
                if (k == _frames)
                {
                    k = 0;
                }
                stereo[2 * k] += part[2 * i] * gain;
                stereo[2 * k + 1] += part[2 * i + 1] * gain;
            }
        }

        /// <summary>Render, lay in, add the melody's echo and the room, and scale to a moderate level.</summary>
        public AudioClip Finish(string name, float beat)
        {
            List<int[]> chords = Distinct(_pads, static e => e.Chord);
            List<int> lows = Distinct(_bassBars, static e => e.Low);
            List<int> pluckNotes = Distinct(_plucks, static e => e.Note);
            var padParts = new float[chords.Count][];
            var bassParts = new float[lows.Count][];
            var pluckParts = new float[pluckNotes.Count][];
            var leadParts = new float[_leads.Count][];
            float barLength = _pads.Count > 0 ? _pads[0].Length : 0f;
            int jobs = chords.Count + lows.Count + pluckNotes.Count + _leads.Count;
            Parallel.For(0, jobs, j =>
            {
                if (j < chords.Count)
                {
                    padParts[j] = RenderPad(barLength, chords[j]);
                    return;
                }
                j -= chords.Count;
                if (j < lows.Count)
                {
                    bassParts[j] = RenderBassBar(beat, lows[j]);
                    return;
                }
                j -= lows.Count;
                if (j < pluckNotes.Count)
                {
                    pluckParts[j] = RenderPluck(pluckNotes[j]);
                    return;
                }
                j -= pluckNotes.Count;
                (_, float length, int note, float level) = _leads[j];
                leadParts[j] = RenderLead(length, note, level);
            });

            foreach ((float start, _, int[] chord) in _pads)
            {
                float[] part = padParts[chords.IndexOf(chord)];
                StampStereo(_dry, part, start, 1f);
                StampStereo(_send, part, start, 0.5f);
            }
            foreach ((float start, int low) in _bassBars)
            {
                Stamp(_dry, bassParts[lows.IndexOf(low)], start, 1f, 1f);
            }
            foreach ((float start, int note, float level) in _plucks)
            {
                float[] tone = pluckParts[pluckNotes.IndexOf(note)];
                Stamp(_dry, tone, start, level * 0.75f, level * 0.45f);
                Stamp(_send, tone, start, level * 0.3f, level * 0.3f);
            }
            for (int j = 0; j < _leads.Count; j++)
            {
                AddLead(leadParts[j], _leads[j].Start);
            }

            // Echo: left after a dotted eighth, right after a quarter.
            var echoL = new float[_frames];
            var echoR = new float[_frames];
            Parallel.Invoke(
                () => Echo(echoL, (int)(0.75f * beat * _rate)),
                () => Echo(echoR, (int)(beat * _rate)));
            MixLead(echoL, echoR);

            Parallel.Invoke(() => Room(0, 0.3f), () => Room(1, 0.3f));
            Synth.Normalize(_dry, 0.5f);
            return new AudioClip(name, _dry, 2, _rate);
        }

        private static List<TKey> Distinct<TEvent, TKey>(List<TEvent> events, Func<TEvent, TKey> key)
        {
            var keys = new List<TKey>();
            foreach (TEvent e in events)
            {
                TKey k = key(e);
                if (!keys.Contains(k))
                {
                    keys.Add(k);
                }
            }
            return keys;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private float[] RenderPad(float length, int[] chord)
        {
            const float attack = 0.7f, release = 1.1f, level = 0.055f;
            float seconds = length + release;
            var part = new float[(int)(seconds * _rate) * 2];
            foreach (int root in chord)
            {
                int note = Voice(root, 62);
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
                // Two slightly detuned voices, one leaning left and one right, for width.
                float[] a = Synth.Tone(PadTone, f * MathF.Pow(2f, -6f / 1200f), seconds, _rate, env, phase: note * 0.137);
                float[] b = Synth.Tone(PadTone, f * MathF.Pow(2f, 7f / 1200f), seconds, _rate, env, phase: note * 0.311);
                for (int i = 0; i < a.Length; i++)
                {
                    part[2 * i] += 0.65f * a[i] + 0.35f * b[i];
                    part[2 * i + 1] += 0.35f * a[i] + 0.65f * b[i];
                }
            }
            return part;
        }

        /// <summary>Root held over beat 1, a push on the "and" of 2, the fifth on 3, the octave on 4.</summary>
        private float[] RenderBassBar(float beat, int low)
        {
            var bar = new float[(int)((BeatsPerBar * beat + 0.3f) * _rate)];
            AddBass(bar, 0f, 1.4f * beat, low, 0.26f);
            AddBass(bar, 1.5f * beat, 0.45f * beat, low, 0.18f);
            AddBass(bar, 2f * beat, 0.9f * beat, low + 7, 0.22f);
            AddBass(bar, 3f * beat, 0.9f * beat, low + 12, 0.16f);
            return bar;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void AddBass(float[] bar, float start, float length, int note, float level)
        {
            float[] tone = Synth.Tone(BassTone, Synth.MidiToHz(note), length + 0.25f, _rate, t =>
            {
                float e = Math.Min(1f, t / 0.008f) * (0.6f + 0.4f * MathF.Exp(-t / 0.15f));
                return (t > length ? e * MathF.Exp(-(t - length) / 0.05f) : e) * level;
            });
            int first = (int)(start * _rate);
            int n = Math.Min(tone.Length, bar.Length - first);
            for (int i = 0; i < n; i++)
            {
                bar[first + i] += tone[i];
            }
        }

        private float[] RenderLead(float length, int note, float level) =>
            Synth.Tone(LeadTone, Synth.MidiToHz(note), length + 0.5f, _rate, t =>
            {
                float e = Math.Min(1f, t / 0.04f) * (0.82f + 0.18f * MathF.Exp(-t / 0.2f));
                return (t > length ? e * MathF.Exp(-(t - length) / 0.12f) : e) * level;
            }, vibratoDepth: 0.0035f);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void AddLead(float[] tone, float start)
        {
            int k = Frame(start);
            for (int i = 0; i < tone.Length; i++, k++)
            {
                if (k == _frames)
                {
                    k = 0;
                }
                _lead[k] += tone[i];
            }
        }

        /// <summary>A plucked string (Karplus-Strong).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private float[] RenderPluck(int note)
        {
            float f = Synth.MidiToHz(note);
            int period = Math.Max(2, (int)Math.Round(_rate / f));
            var line = new float[period];
            var noise = new Noise((uint)(note * 7919 + 17));
            var soften = new OnePole(2500f, _rate);
            for (int i = 0; i < period; i++)
            {
                line[i] = soften.LowPass(noise.Next());
            }
            var tone = new float[(int)(1.2f * _rate)];
            int attack = Math.Max(1, (int)(0.002f * _rate));
            int p = 0;
            for (int i = 0; i < tone.Length; i++)
            {
                int next = p + 1 == period ? 0 : p + 1;
                float v = line[p];
                line[p] = 0.996f * 0.5f * (v + line[next]);
                p = next;
                tone[i] = i < attack ? v * i / attack : v;
            }
            Synth.FadeEdges(tone, 0, _rate / 20);
            return tone;
        }

        /// <summary>Feedback echo of the melody bus; two passes round the loop carry the last bars' echoes into the first.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Echo(float[] echo, int delay)
        {
            const float feedback = 0.32f;
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < _frames; i++)
                {
                    int d = i - delay < 0 ? i - delay + _frames : i - delay;
                    echo[i] = _lead[d] + feedback * echo[d];
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void MixLead(float[] echoL, float[] echoR)
        {
            for (int i = 0; i < _frames; i++)
            {
                float m = _lead[i];
                _dry[2 * i] += m * 0.9f + echoL[i] * 0.28f;
                _dry[2 * i + 1] += m + echoR[i] * 0.28f;
                _send[2 * i] += m * 0.35f;
                _send[2 * i + 1] += m * 0.35f;
            }
        }

        /// <summary>A small Schroeder room on one channel of the send bus, run in from the loop's end so its tail wraps.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Room(int channel, float wet)
        {
            float scale = _rate / 44100f;
            int spread = channel * 23;
            var c1 = new Comb((int)((1116 + spread) * scale));
            var c2 = new Comb((int)((1188 + spread) * scale));
            var c3 = new Comb((int)((1277 + spread) * scale));
            var c4 = new Comb((int)((1356 + spread) * scale));
            var a1 = new AllPass((int)((556 + spread) * scale));
            var a2 = new AllPass((int)((441 + spread) * scale));
            int preroll = Math.Min(_frames, _rate * 3 / 2);
            float[] send = _send, dry = _dry;
            for (int step = 0; step < preroll + _frames; step++)
            {
                int i = step < preroll ? _frames - preroll + step : step - preroll;
                float x = send[2 * i + channel] * 0.25f;
                float y = c1.Process(x) + c2.Process(x) + c3.Process(x) + c4.Process(x);
                y = a2.Process(a1.Process(y));
                if (step >= preroll)
                {
                    dry[2 * i + channel] += y * wet;
                }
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
}
