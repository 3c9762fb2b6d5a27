/*
 * Builds each clip as an array of float samples and writes the results out as WAV files. WriteAll
 * walks the Clips table, runs each generator and hands its samples to WavWriter. A generator
 * allocates its own buffer, mixes in voices or per-sample formulas, then sets the final level, so
 * the amplitudes inside it matter only relative to each other. One-shots end in Finish, which also
 * fades the tail; the music loop wraps its notes around the buffer instead and is only normalized.
 * No state is shared between generators, so they can run alone or in any order.
 */
namespace BrickDuel.Desktop.Sounds;

/// <summary>
/// Makes the game's sound clips from scratch (no recorded audio). Seeded, so the files come out the
/// same on every run and can be committed.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Times and pitches are converted through this rate, but the filter coefficients (0.25f, 0.55f
    /// and so on) and the three-sample hold in BrickCrash work per sample, so a different rate
    /// would change those timbres.
    /// </summary>
    private const int Sr = WavWriter.SampleRate;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>File name (under sounds/) → generator.</summary>
    public static readonly IReadOnlyList<(string File, Func<float[]> Make)> Clips = new (string, Func<float[]>)[]
    {
        ("brick_hit.wav", BrickHit),
        ("brick_crash.wav", BrickCrash),
        ("button_click.wav", ButtonClick),
        ("item_crash.wav", ItemCrash),
        ("turn.wav", Turn),
        ("win.wav", Win),
        ("lose.wav", Lose),
        ("bgm.wav", Bgm),
    };

    /// <summary>
    /// Creates the directory if needed and renders the clips one at a time; an exception from a
    /// generator or a write ends the run and leaves the earlier files in place.
    /// </summary>
    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var (file, make) in Clips)
        {
            var samples = make();
            var path = Path.Combine(dir, file);
            WavWriter.Write(path, samples);
            Console.WriteLine($"{path}: {samples.Length / (float)Sr:0.000} s");
        }
    }

    // ---- clips ----

    /// <summary>Soft pop: a short sine that drops in pitch, with a muffled click on top.</summary>
    public static float[] BrickHit()
    {
        var b = Buffer(0.06f);
        // The fixed seed and one draw per sample keep the noise repeatable; an extra draw in the
        // loop would change the rest of the clip.
        var rng = new Random(11);
        float phase = 0, lp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Sr;
            // Pitch starts at 520 + 420 = 940 Hz and settles towards 520 Hz with a 10 ms time
            // constant.
            float f = 520f + 420f * MathF.Exp(-t / 0.010f);
            // Phase is summed step by step because the frequency moves; sin(TwoPi * f * t) would
            // bend the pitch wrongly.
            phase += TwoPi * f / Sr;
            float tone = MathF.Sin(phase) * MathF.Exp(-t / 0.016f) * Attack(t, 0.0015f);
            // One-pole low-pass: lp moves a quarter of the way to each new noise value, which
            // muffles the click.
            lp += 0.25f * (Noise(rng) - lp);
            float click = lp * MathF.Exp(-t / 0.0025f);
            b[i] = 0.85f * tone + 0.5f * click;
        }
        return Finish(b, 0.55f, 0.008f);
    }

    /// <summary>Crunchy burst: band-limited noise and falling square tones, a little bit-crushed.</summary>
    public static float[] BrickCrash()
    {
        var b = Buffer(0.18f);
        var rng = new Random(23);
        float lpFast = 0, lpSlow = 0, p1 = 0, p2 = 0, p3 = 0, held = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Sr;
            float n = Noise(rng);
            lpFast += 0.55f * (n - lpFast);
            lpSlow += 0.04f * (n - lpSlow);
            // Subtracting the slow low-pass from the fast one removes the rumble and leaves a
            // middle band of the noise.
            float band = (lpFast - lpSlow) * MathF.Exp(-t / 0.045f);
            float f = 180f + 300f * MathF.Exp(-t / 0.05f);
            // The 1.51 and 2.02 ratios are slightly off simple intervals, so the three tones clash
            // rather than form a chord.
            p1 += TwoPi * f / Sr; p2 += TwoPi * f * 1.51f / Sr; p3 += TwoPi * f * 2.02f / Sr;
            float sq = SoftSquare(p1) + 0.6f * SoftSquare(p2) + 0.35f * SoftSquare(p3);
            float tones = sq * MathF.Exp(-t / 0.06f) * 0.35f;
            float s = (0.9f * band + tones) * Attack(t, 0.001f);
            // sample-and-hold plus coarse steps give the crunch
            if (i % 3 == 0) held = MathF.Round(s * 24f) / 24f;
            // held is set at i = 0 and then on every third sample, rounded to 1/24 steps: 0.30
            // becomes 7/24, about 0.292. Mixing in 30% of the unrounded signal softens the effect.
            b[i] = 0.7f * held + 0.3f * s;
        }
        return Finish(b, 0.7f, 0.02f);
    }

    /// <summary>Tiny tick for buttons.</summary>
    public static float[] ButtonClick()
    {
        var b = Buffer(0.028f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Sr;
            b[i] = (MathF.Sin(TwoPi * 1850f * t) * MathF.Exp(-t / 0.0045f)
                  + 0.35f * MathF.Sin(TwoPi * 3700f * t) * MathF.Exp(-t / 0.002f)) * Attack(t, 0.0005f);
        }
        return Finish(b, 0.45f, 0.006f);
    }

    /// <summary>Two soft bell strikes a fifth apart: "your shot", short enough to play every turn.</summary>
    public static float[] Turn()
    {
        var b = Buffer(0.42f);
        Bell(b, 0f, Midi(76), 0.12f, 0.5f);
        Bell(b, 0.09f, Midi(83), 0.16f, 0.55f);
        return Finish(b, 0.4f, 0.05f);
    }

    /// <summary>Sparkly chime: three quick bell strikes rising, plus a glittery hiss.</summary>
    public static float[] ItemCrash()
    {
        var b = Buffer(0.3f);
        var rng = new Random(37);
        int[] notes = { 88, 92, 95 };  // E6, G#6, B6
        for (int k = 0; k < notes.Length; k++)
            Bell(b, k * 0.04f, Midi(notes[k]), 0.09f, 0.7f - 0.1f * k);
        float hp = 0, prev = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Sr;
            float n = Noise(rng);
            // One-pole high-pass: only changes in the noise get through, and a steady level decays
            // to zero. prev must be updated after hp has used it.
            hp = 0.9f * (hp + n - prev); prev = n;
            float shimmer = 0.5f + 0.5f * MathF.Sin(TwoPi * 31f * t);
            // Added with += because the bells are already in the buffer.
            b[i] += 0.12f * hp * shimmer * MathF.Exp(-t / 0.07f);
        }
        return Finish(b, 0.55f, 0.03f);
    }

    /// <summary>Rising major arpeggio with a held top note.</summary>
    public static float[] Win()
    {
        var b = Buffer(1.0f);
        int[] notes = { 72, 76, 79, 84 };  // C5 E5 G5 C6
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            Bell(b, k * 0.11f, Midi(notes[k]), last ? 0.38f : 0.2f, last ? 0.9f : 0.7f);
            // A quiet copy an octave up brightens each note.
            Bell(b, k * 0.11f, Midi(notes[k] + 12), last ? 0.2f : 0.1f, 0.15f);
        }
        Bell(b, 0.38f, Midi(88), 0.25f, 0.18f);   // a sparkle over the last note
        return Finish(b, 0.6f, 0.05f);
    }

    /// <summary>Falling soft tones, the last one sagging.</summary>
    public static float[] Lose()
    {
        var b = Buffer(1.0f);
        (float start, float len, int note)[] seq = { (0f, 0.24f, 67), (0.22f, 0.24f, 63), (0.44f, 0.56f, 60) };
        foreach (var (start, len, note) in seq)
        {
            int s0 = (int)(start * Sr), n = (int)(len * Sr);
            // Phase and filter restart for each note, so a note never depends on the one before
            // it.
            float phase = 0, lp = 0;
            for (int i = 0; i < n && s0 + i < b.Length; i++)
            {
                float t = i / (float)Sr;
                // Only note 60 sags, by 1.5 semitones per second after 0.12 s, or about 0.66
                // semitone by its end at 0.56 s. The test is on the pitch, so changing the last
                // note in seq means changing it here too.
                float bend = note == 60 ? MathF.Pow(2f, -1.5f * MathF.Max(0, t - 0.12f) / 12f) : 1f;
                float vib = 1f + 0.004f * MathF.Sin(TwoPi * 5.5f * t);
                phase += TwoPi * Midi(note) * bend * vib / Sr;
                float tri = Triangle(phase);
                lp += 0.18f * (tri - lp);
                // The release reaches zero exactly at len, so cutting the loop there makes no
                // click; neighbouring notes overlap by 20 ms.
                float env = Attack(t, 0.012f) * MathF.Exp(-t / (len * 0.55f)) * Release(t, len, 0.04f);
                b[s0 + i] += lp * env * 0.8f;
            }
        }
        return Finish(b, 0.55f, 0.05f);
    }

    /// <summary>
    /// Music bed: four bars at 80 bpm (exactly 12 s) of pad, bass and a plucked arpeggio. Every note
    /// is written around the end of the buffer, so the tails of the last bar land in the first one
    /// and the loop has no seam.
    /// </summary>
    public static float[] Bgm()
    {
        const float beat = 0.75f, bar = beat * 4;
        // The length must be exactly four bars, since Pad and Pluck wrap their tails modulo this
        // length.
        var b = new float[(int)(bar * 4 * Sr)];
        int[][] chords =
        {
            new[] { 53, 57, 60, 64 },  // Fmaj7
            new[] { 55, 59, 62, 64 },  // G6
            new[] { 52, 55, 59, 62 },  // Em7
            new[] { 57, 60, 64, 67 },  // Am7
        };
        // Each root is the lowest note of its chord, one octave down.
        int[] roots = { 41, 43, 40, 45 };
        int[][] arps =
        {
            new[] { 0, 1, 2, 3, 2, 1, 2, 3 },
            new[] { 0, 2, 1, 3, 1, 2, 3, 2 },
            new[] { 0, 1, 2, 3, 2, 1, 2, 1 },
            new[] { 3, 2, 1, 2, 0, 1, 2, 3 },
        };
        for (int c = 0; c < 4; c++)
        {
            float t0 = c * bar;
            foreach (var note in chords[c]) Pad(b, t0, bar, Midi(note), 0.05f);
            Pluck(b, t0, Midi(roots[c]), 0.9f, 0.2f, bright: false);
            Pluck(b, t0 + 2 * beat, Midi(roots[c]), 0.7f, 0.14f, bright: false);
            for (int k = 0; k < 8; k++)
            {
                // arps holds indexes into the chord, not pitches: bar 4 opens with index 3, note
                // 67, raised an octave to 79.
                int note = chords[c][arps[c][k]] + 12;
                float accent = k % 2 == 0 ? 1f : 0.7f;
                Pluck(b, t0 + k * beat / 2, Midi(note), 0.32f, 0.075f * accent, bright: true);
            }
        }
        // gentle low-pass around the loop (run twice so the filter state wraps too)
        float lp = 0;
        // The first pass changes no samples and only brings lp to the value it has at the loop's
        // end; the second pass starts from there and writes.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < b.Length; i++) { lp += 0.35f * (b[i] - lp); if (pass == 1) b[i] = lp; }
        // Finish is not used here because its fade-out would leave a dip at the loop point.
        Normalize(b, 0.5f);
        return b;
    }

    // ---- voices ----

    private static void Bell(float[] b, float start, float freq, float decay, float amp)
    {
        float[] ratios = { 1f, 2f, 2.76f, 5.4f };
        float[] gains = { 1f, 0.45f, 0.3f, 0.12f };
        int s0 = (int)(start * Sr);
        // Rings to the end of the buffer and is cut there rather than wrapped, so callers rely on
        // Finish to fade what is left.
        for (int i = s0; i < b.Length; i++)
        {
            float t = (i - s0) / (float)Sr;
            float v = 0;
            for (int h = 0; h < ratios.Length; h++)
                v += gains[h] * MathF.Sin(TwoPi * freq * ratios[h] * t) * MathF.Exp(-t / (decay / (1 + h * 0.8f)));
            b[i] += amp * v * Attack(t, 0.003f);
        }
    }

    private static void Pad(float[] b, float start, float len, float freq, float amp)
    {
        int n = b.Length, s0 = (int)(start * Sr);
        float tail = 0.9f;
        // Rendering goes 0.9 s past the note, where the 0.25 s decay has fallen to about 3%. The
        // last bar's pad starts at 9 s and so spills 0.9 s into the first bar.
        int count = (int)((len + tail) * Sr);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Sr;
            float env = MathF.Min(1f, t / 0.45f);
            if (t > len) env *= MathF.Exp(-(t - len) / 0.25f);
            // Two sines detuned by 0.15% either way beat slowly against each other, about 0.66
            // times a second at 220 Hz.
            float v = MathF.Sin(TwoPi * freq * 0.9985f * t) + MathF.Sin(TwoPi * freq * 1.0015f * t)
                    + 0.25f * MathF.Sin(TwoPi * freq * 2f * t);
            b[(s0 + i) % n] += amp * env * v;
        }
    }

    private static void Pluck(float[] b, float start, float freq, float decay, float amp, bool bright)
    {
        int n = b.Length, s0 = (int)(start * Sr);
        // Five time constants take the note below 1% of its level, so stopping there is inaudible.
        int count = (int)(decay * 5 * Sr);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Sr;
            float v = MathF.Sin(TwoPi * freq * t);
            if (bright) v += 0.3f * MathF.Sin(TwoPi * freq * 2 * t) * MathF.Exp(-t / 0.08f);
            b[(s0 + i) % n] += amp * v * MathF.Exp(-t / decay) * Attack(t, 0.004f);
        }
    }

    // ---- helpers ----

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Sr)];
    /// <summary>
    /// Equal temperament around note 69 = 440 Hz; 12 notes up doubles the frequency, so 81 gives
    /// 880 Hz.
    /// </summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
    private static float Noise(Random rng) => (float)(rng.NextDouble() * 2 - 1);
    private static float Attack(float t, float len) => t >= len ? 1f : t / len;
    /// <summary>
    /// Stays at 1 until fade seconds before len, then falls linearly to 0: with len 0.24 and fade
    /// 0.04, t = 0.22 gives 0.5.
    /// </summary>
    private static float Release(float t, float len, float fade) => t <= len - fade ? 1f : MathF.Max(0, (len - t) / fade);
    private static float SoftSquare(float phase) => MathF.Tanh(3f * MathF.Sin(phase));
    private static float Triangle(float phase)
    {
        float x = phase / TwoPi;
        x -= MathF.Floor(x);
        // x is the position within the cycle, 0 to 1: the wave is 1 at x = 0, 0 at 0.25 and -1 at
        // 0.5.
        return 4f * MathF.Abs(x - 0.5f) - 1f;
    }

    private static void Normalize(float[] b, float peak)
    {
        float max = 0;
        foreach (var s in b) max = MathF.Max(max, MathF.Abs(s));
        // A silent or empty buffer is left alone, which avoids dividing by zero.
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
    }

    /// <summary>Peak level and a short fade-out so one-shots never end on a click.</summary>
    private static float[] Finish(float[] b, float peak, float fadeOut)
    {
        Normalize(b, peak);
        int f = Math.Min(b.Length, (int)(fadeOut * Sr));
        // Runs backwards from the last sample, which is multiplied by 0; the gain rises towards 1
        // at the start of the fade.
        for (int i = 0; i < f; i++) b[b.Length - 1 - i] *= i / (float)f;
        return b;
    }
}
