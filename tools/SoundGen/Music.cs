/*
 * Builds the gameplay loop from tables of chords and melody notes. Gameplay walks the bars and
 * steps, and one method per instrument adds each hit or note to a buffer at its start time. Drums,
 * bass and chords go straight into the mix, while the melody is drawn in a buffer of its own so
 * that the echo is taken from it alone. Once the two are joined, the whole mix is soft-clipped and
 * then scaled. The voices write with wrapping on, and a new voice must do the same to keep the
 * loop seamless.
 */
namespace SoundGen;

/// <summary>
/// A sunny 32-second loop at 120 bpm: drums, a bouncy bass, off-beat chord stabs and a square-wave
/// lead over C - G - Am - F. Every voice is written into a circular buffer, so tails that run past
/// the end land at the start and the loop has no seam.
/// </summary>
static class Music
{
    public const int RATE = 22050;
    const double BPM = 120;
    const int BARS = 16;
    const int STEPS_PER_BAR = 16;
    /// <summary>
    /// One step is a sixteenth note: 60 / 120 / 4 = 0.125 s.
    /// </summary>
    static readonly double STEP = 60.0 / BPM / 4;

    // Chord roots (MIDI) and chord tones for C, G, Am, F.
    static readonly int[] ROOTS = { 48, 43, 45, 41 };
    /// <summary>
    /// Rows pair with ROOTS by index and both are read with bar % 4, so they must keep the same
    /// length and order. The tones are arranged to stay between 59 and 69, which keeps the jumps
    /// between chords small.
    /// </summary>
    static readonly int[][] CHORDS = { new[] { 60, 64, 67 }, new[] { 59, 62, 67 }, new[] { 60, 64, 69 }, new[] { 60, 65, 69 } };

    // Lead: (bar, step, length in steps, MIDI note), two eight-bar phrases.
    static readonly (int Bar, int Step, int Len, int Note)[] MELODY =
    {
        (0, 0, 2, 76), (0, 2, 2, 79), (0, 4, 4, 84), (0, 8, 2, 83), (0, 10, 2, 79), (0, 12, 4, 76),
        (1, 0, 2, 74), (1, 2, 2, 79), (1, 4, 4, 83), (1, 8, 2, 81), (1, 10, 2, 79), (1, 12, 4, 74),
        (2, 0, 2, 72), (2, 2, 2, 76), (2, 4, 4, 81), (2, 8, 2, 79), (2, 10, 2, 76), (2, 12, 2, 72), (2, 14, 2, 76),
        (3, 0, 4, 77), (3, 4, 4, 81), (3, 8, 6, 79),
        (4, 0, 2, 76), (4, 2, 2, 79), (4, 4, 4, 84), (4, 8, 2, 83), (4, 10, 2, 79), (4, 12, 4, 76),
        (5, 0, 2, 74), (5, 2, 2, 79), (5, 4, 4, 83), (5, 8, 2, 81), (5, 10, 2, 79), (5, 12, 4, 74),
        (6, 0, 2, 72), (6, 2, 2, 76), (6, 4, 4, 81), (6, 8, 2, 79), (6, 10, 2, 76), (6, 12, 2, 72), (6, 14, 2, 76),
        (7, 0, 2, 77), (7, 2, 2, 76), (7, 4, 2, 77), (7, 6, 2, 81), (7, 8, 8, 79),
        (8, 0, 3, 79), (8, 3, 1, 79), (8, 4, 2, 81), (8, 6, 2, 79), (8, 8, 4, 76), (8, 12, 4, 72),
        (9, 0, 3, 83), (9, 3, 1, 83), (9, 4, 2, 84), (9, 6, 2, 83), (9, 8, 4, 79), (9, 12, 4, 74),
        (10, 0, 3, 84), (10, 3, 1, 84), (10, 4, 2, 86), (10, 6, 2, 84), (10, 8, 4, 81), (10, 12, 4, 76),
        (11, 0, 2, 81), (11, 2, 2, 79), (11, 4, 2, 77), (11, 6, 2, 81), (11, 8, 8, 84),
        (12, 0, 4, 88), (12, 4, 2, 86), (12, 6, 2, 84), (12, 8, 4, 79), (12, 12, 4, 76),
        (13, 0, 4, 86), (13, 4, 2, 84), (13, 6, 2, 83), (13, 8, 4, 79), (13, 12, 4, 74),
        (14, 0, 2, 84), (14, 2, 2, 83), (14, 4, 2, 81), (14, 6, 2, 79), (14, 8, 2, 76), (14, 10, 2, 79), (14, 12, 4, 81),
        (15, 0, 2, 77), (15, 2, 2, 79), (15, 4, 2, 81), (15, 6, 2, 83), (15, 8, 8, 79),
    };

    /// <summary>
    /// 16 bars of 16 steps at 0.125 s give 32 s; both buffers take their length from here.
    /// </summary>
    public static double Seconds => BARS * STEPS_PER_BAR * STEP;

    public static SampleBuffer Gameplay()
    {
        var mix = new SampleBuffer(RATE, Seconds);
        var lead = new SampleBuffer(RATE, Seconds);
        // Snares and hats draw from this one generator in turn, so adding or removing a hit also
        // changes the noise of those after it.
        var noise = new Noise(42);
        for (int bar = 0; bar < BARS; bar++)
        {
            int chord = bar % 4;
            bool lastBar = bar == BARS - 1;
            for (int step = 0; step < STEPS_PER_BAR; step++)
            {
                double t = (bar * STEPS_PER_BAR + step) * STEP;
                // Kicks fall on the first and third beats, with one more at step 10 in every
                // second bar.
                if (step == 0 || step == 8 || (step == 10 && bar % 2 == 1)) Kick(mix, t, 0.9);
                if (step == 4 || step == 12) Snare(mix, t, 0.5, noise);
                // The last bar ends in a growing roll, with gains of 0.22, 0.28, 0.34 and 0.40 on
                // steps 12 to 15; the first comes on top of the regular snare.
                if (lastBar && step >= 12) Snare(mix, t, 0.22 + 0.06 * (step - 12), noise);
                // Hats play on even steps and are louder between the beats, at steps 2, 6, 10 and
                // 14.
                if (step % 2 == 0) Hat(mix, t, step % 4 == 2 ? 0.16 : 0.09, noise);
            }
            int root = ROOTS[chord];
            (int step, int offset)[] bass = { (0, 0), (3, 0), (6, 7), (8, 0), (10, 12), (12, 7), (14, 0) };
            // Offsets are semitones above the root: in a C bar, 7 gives note 55 and 12 gives the
            // octave, 60.
            foreach (var (step, offset) in bass) Bass(mix, (bar * STEPS_PER_BAR + step) * STEP, root + offset, 0.42);
            foreach (int step in new[] { 2, 6, 10, 14 })
                foreach (int note in CHORDS[chord]) Stab(mix, (bar * STEPS_PER_BAR + step) * STEP, note, 0.11);
        }
        foreach (var (bar, step, len, note) in MELODY) Lead(lead, (bar * STEPS_PER_BAR + step) * STEP, len * STEP, note, 0.22);
        // A short dotted-eighth echo gives the lead some air; it wraps like everything else.
        int delay = (int)(STEP * 3 * RATE);
        for (int i = 0; i < mix.Length; i++)
        {
            double wet = 0, g = 1;
            for (int k = 1; k <= 3; k++)
            {
                g *= 0.33;
                // The delay is 8268 samples. For i = 0 and k = 1 the remainder is -8268, and
                // adding the length before the second remainder turns it into a valid index near
                // the end, so the opening bars carry the echo of the closing ones. The three
                // repeats have gains of 0.33, about 0.11 and about 0.04.
                wet += g * lead.Samples[((i - k * delay) % lead.Length + lead.Length) % lead.Length];
            }
            // The echo is read from lead and written to mix, so repeats never feed back into later
            // ones.
            mix.Samples[i] += lead.Samples[i] + wet;
        }
        // Clipping comes first because it changes the peak; scaling last makes the finished level
        // 0.7.
        mix.SoftClip(1.2);
        mix.Normalize(0.7);
        return mix;
    }

    static void Kick(SampleBuffer b, double start, double gain)
    {
        int s0 = (int)(start * RATE), n = (int)(0.3 * RATE);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / RATE;
            // The pitch falls from 158 Hz towards 48 Hz, most of the way within the first 100 ms.
            double f = 48 + 110 * Math.Exp(-t / 0.03);
            phase += f / RATE;
            b.Add(s0 + i, gain * Synth.Sine(phase) * Synth.Pluck(t, 0.001, 0.09), wrap: true);
        }
    }

    static void Snare(SampleBuffer b, double start, double gain, Noise noise)
    {
        int s0 = (int)(start * RATE), n = (int)(0.22 * RATE);
        double lp = 0, a = Synth.LowpassCoefficient(5000, RATE);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / RATE;
            lp += a * (noise.Next() - lp);
            double body = Synth.Sine(190 * t) * Synth.Pluck(t, 0.001, 0.03);
            b.Add(s0 + i, gain * (lp * Synth.Pluck(t, 0.001, 0.06) + 0.5 * body), wrap: true);
        }
    }

    static void Hat(SampleBuffer b, double start, double gain, Noise noise)
    {
        int s0 = (int)(start * RATE), n = (int)(0.06 * RATE);
        double lp = 0, a = Synth.LowpassCoefficient(2500, RATE);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / RATE;
            double x = noise.Next();
            lp += a * (x - lp);
            // What the low-pass does not follow, x - lp, is the high part of the noise, which
            // gives the hat its thin sound.
            b.Add(s0 + i, gain * (x - lp) * Synth.Pluck(t, 0.0005, 0.015), wrap: true);
        }
    }

    static void Bass(SampleBuffer b, double start, int midi, double gain)
    {
        double f = Synth.MidiToHz(midi), dt = f / RATE, lp = 0, a = Synth.LowpassCoefficient(900, RATE);
        // The 0.16 s hold and 0.06 s release end at 0.22 s, inside the 0.3 s that is written, so
        // the tail is not cut.
        int s0 = (int)(start * RATE), n = (int)(0.3 * RATE);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / RATE;
            double env = Synth.Adsr(t, 0.16, 0.004, 0.05, 0.7, 0.06);
            double x = 0.8 * Synth.Triangle(f * t) + 0.35 * Synth.Pulse(f * t, dt);
            lp += a * (x - lp);
            b.Add(s0 + i, gain * env * lp, wrap: true);
        }
    }

    static void Stab(SampleBuffer b, double start, int midi, double gain)
    {
        double f = Synth.MidiToHz(midi), dt = f / RATE, lp = 0, a = Synth.LowpassCoefficient(2200, RATE);
        int s0 = (int)(start * RATE), n = (int)(0.25 * RATE);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / RATE;
            // The second saw is 0.6% sharp and a little quieter, which widens the stab.
            double x = Synth.Saw(f * t, dt) + 0.7 * Synth.Saw(f * 1.006 * t, dt);
            lp += a * (x - lp);
            b.Add(s0 + i, gain * Synth.Pluck(t, 0.003, 0.07) * lp, wrap: true);
        }
    }

    static void Lead(SampleBuffer b, double start, double length, int midi, double gain)
    {
        double f0 = Synth.MidiToHz(midi), lp = 0, a = Synth.LowpassCoefficient(3800, RATE), phase = 0;
        // The 120 ms added to the length hold the 80 ms release.
        int s0 = (int)(start * RATE), n = (int)((length + 0.12) * RATE);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / RATE;
            // Vibrato creeps in on held notes only.
            double vib = 1 + 0.006 * Math.Sin(2 * Math.PI * 5.8 * t) * Math.Clamp((t - 0.15) / 0.2, 0, 1);
            double f = f0 * vib;
            // Vibrato moves the pitch at each sample, so the phase is summed and not worked out
            // from t.
            phase += f / RATE;
            // The envelope gets 90% of the written length, 0.225 s for a two-step note, so it
            // begins to release before the next note and repeated notes stay distinct.
            double env = Synth.Adsr(t, length * 0.9, 0.006, 0.08, 0.65, 0.08);
            double x = 0.7 * Synth.Pulse(phase, f / RATE, 0.25) + 0.4 * Synth.Triangle(phase);
            lp += a * (x - lp);
            b.Add(s0 + i, gain * env * lp, wrap: true);
        }
    }
}
