/*
 * Synthesizes the game's short sound effects sample by sample. Each public method makes its own
 * buffer, fills it from oscillators, envelopes and noise, and passes it through Finish, which
 * fades the edges and sets the peak. Single sounds write their samples directly, while those made
 * of several notes add overlapping notes into the buffer. Filters and running phases live in local
 * variables, so the effects share no state and can be made in any order.
 */
namespace SoundGen;

/// <summary>The seven short effects, each peaking a little under full scale.</summary>
static class Effects
{
    public const int RATE = 44100;
    const double PEAK = 0.85;

    /// <summary>A soft, round "pop" for button taps.</summary>
    public static SampleBuffer Tap()
    {
        var b = new SampleBuffer(RATE, 0.09);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / RATE;
            // The pitch drops from 1600 Hz towards 700 Hz; after 12 ms it is near 1031 Hz.
            double f = 700 + 900 * Math.Exp(-t / 0.012);
            // The phase is summed in cycles because the pitch moves: multiplying the current pitch
            // by t would apply it to the time already past and bend the sweep.
            phase += f / RATE;
            double env = Synth.Pluck(t, 0.002, 0.022);
            b.Samples[i] = env * (Synth.Sine(phase) + 0.25 * Synth.Sine(phase * 2));
        }
        return Finish(b, 0.7);
    }

    /// <summary>The classic two-note coin chime.</summary>
    public static SampleBuffer Coin()
    {
        var b = new SampleBuffer(RATE, 0.42);
        Note(b, 0, 0.075, 83, 0.9);        // B5
        Note(b, 0.07, 0.35, 88, 1.0);      // E6
        return Finish(b, PEAK);

        static void Note(SampleBuffer b, double start, double length, int midi, double gain)
        {
            // dt is the part of a cycle that one sample covers, about 0.0224 for the first note at
            // 988 Hz. lp holds the filter's state and starts at zero for each note.
            double f = Synth.MidiToHz(midi), dt = f / RATE, lp = 0, a = Synth.LowpassCoefficient(5200, RATE);
            // The extra 50 ms leaves room for the release. The second note therefore runs to 0.47
            // s in a buffer of 0.42 s, so Add is also called with positions past the end.
            int s0 = (int)(start * RATE), n = (int)((length + 0.05) * RATE);
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / RATE;
                // From 30 ms on the note also dies away exponentially. The factor is exactly 1 at
                // that moment, so the level does not jump.
                double env = Synth.Adsr(t, length, 0.002, 0.05, 0.55, 0.05) * (t > 0.03 ? Math.Exp(-(t - 0.03) / 0.18) : 1);
                double x = 0.6 * Synth.Pulse(f * t, dt) + 0.5 * Synth.Sine(f * t);
                lp += a * (x - lp);
                b.Add(s0 + i, gain * env * lp);
            }
        }
    }

    /// <summary>A rising, brightening sweep with a whoosh for the speed pads.</summary>
    public static SampleBuffer SpeedUp()
    {
        var b = new SampleBuffer(RATE, 0.6);
        var noise = new Noise(3);
        double phase = 0, lp = 0, nlp = 0, nhp = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / RATE, u = t / 0.6;
            // The pitch climbs from 180 to 900 Hz by equal ratios, not equal steps: halfway
            // through it is about 402 Hz.
            double f = 180 * Math.Pow(5.0, u);
            phase += f / RATE;
            double cutoff = 600 + 5200 * u;
            // The second saw is 0.7% sharp, so the two beat against each other and sound thicker.
            double x = Synth.Saw(phase, f / RATE) + 0.6 * Synth.Saw(phase * 1.007, f * 1.007 / RATE);
            lp += Synth.LowpassCoefficient(cutoff, RATE) * (x - lp);
            // Band-passed noise that rises with the tone.
            double nz = noise.Next();
            nlp += Synth.LowpassCoefficient(1500 + 4000 * u, RATE) * (nz - nlp);
            nhp += Synth.LowpassCoefficient(500, RATE) * (nlp - nhp);
            // Taking away the part below roughly 500 Hz from the low-passed noise leaves a band
            // whose upper edge climbs from 1500 to 5500 Hz.
            double whoosh = nlp - nhp;
            // The level rises over the first 50 ms and falls to zero over the last fifth; at u =
            // 0.9 it is one half.
            double env = Math.Min(1, t / 0.05) * (u < 0.8 ? 1 : (1 - u) / 0.2);
            double wobble = 1 + 0.2 * Math.Sin(2 * Math.PI * 18 * t);
            b.Samples[i] = env * (0.55 * lp * wobble + 0.5 * whoosh);
        }
        return Finish(b, PEAK);
    }

    /// <summary>A dull bonk: a dropping thump with a short crunch.</summary>
    public static SampleBuffer Obstacle()
    {
        var b = new SampleBuffer(RATE, 0.42);
        var noise = new Noise(5);
        double phase = 0, nlp = 0, bphase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / RATE;
            // The thump falls from 185 Hz towards 45 Hz and passes about 97 Hz after 50 ms.
            double f = 45 + 140 * Math.Exp(-t / 0.05);
            phase += f / RATE;
            double thump = Synth.Sine(phase) * Synth.Pluck(t, 0.002, 0.12);
            nlp += Synth.LowpassCoefficient(2400, RATE) * (noise.Next() - nlp);
            double crunch = nlp * Synth.Pluck(t, 0.001, 0.03);
            double bf = 320 * Math.Exp(-t / 0.2);
            bphase += bf / RATE;
            double boing = Synth.Triangle(bphase) * Synth.Pluck(t, 0.004, 0.09) * 0.35;
            b.Samples[i] = thump + 0.7 * crunch + boing;
        }
        return Finish(b, PEAK);
    }

    /// <summary>A "wah wah wah waaah" of four falling brass-like notes.</summary>
    public static SampleBuffer Lose()
    {
        var b = new SampleBuffer(RATE, 1.55);
        (double start, double length, int midi)[] notes = { (0, 0.24, 67), (0.27, 0.24, 66), (0.54, 0.24, 65), (0.81, 0.62, 64) };
        foreach (var (start, length, midi) in notes)
        {
            double f0 = Synth.MidiToHz(midi), lp = 0, phase = 0;
            // The last note is known by its pitch, so a change of 64 in the table must be made
            // here too, or the note loses its vibrato, sag and slower closing filter.
            bool last = midi == 64;
            int s0 = (int)(start * RATE), n = (int)((length + 0.1) * RATE);
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / RATE;
                double vib = last ? 1 + 0.012 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.15) : 1;
                // Only after 0.35 s does the last note sag, by 3% per second: at 0.62 s it is
                // about 0.8% flat.
                double f = f0 * vib * (last ? 1 - 0.03 * Math.Max(0, t - 0.35) : 1);
                phase += f / RATE;
                double env = Synth.Adsr(t, length, 0.03, 0.08, 0.8, 0.1);
                // The "wah": the filter opens with the note and closes as it fades.
                double cutoff = 300 + 2200 * env * (last ? Math.Exp(-t / 0.5) + 0.2 : 1);
                // The pulse runs at half the phase, which puts it an octave below the saw.
                double x = Synth.Saw(phase, f / RATE) + 0.4 * Synth.Pulse(phase * 0.5, f * 0.5 / RATE);
                lp += Synth.LowpassCoefficient(cutoff, RATE) * (x - lp);
                b.Add(s0 + i, env * lp * 0.8);
            }
        }
        return Finish(b, PEAK);
    }

    /// <summary>A bright rising arpeggio into a held major chord with sparkles.</summary>
    public static SampleBuffer Win()
    {
        var b = new SampleBuffer(RATE, 1.7);
        int[] arp = { 72, 76, 79, 84 };
        // The notes start 0.1 s apart and are held for 0.12 s, so they overlap slightly; the last
        // hold ends at 0.42 s, just where the chord enters.
        for (int k = 0; k < arp.Length; k++) Bell(b, k * 0.1, 0.12, arp[k], 0.8);
        foreach (int m in new[] { 72, 76, 79, 84 }) Bell(b, 0.42, 1.0, m, 0.45);
        Bell(b, 0.42, 1.0, 60, 0.5);
        var noise = new Noise(9);
        for (int k = 0; k < 6; k++)
        {
            // Noise shifts each start a little off the 0.13 s grid, so the sparkles do not sound
            // mechanical.
            double start = 0.5 + k * 0.13 + 0.03 * noise.Next();
            Bell(b, start, 0.05, 96 + (k % 3) * 3, 0.18);
        }
        return Finish(b, PEAK);

        static void Bell(SampleBuffer b, double start, double length, int midi, double gain)
        {
            double f = Synth.MidiToHz(midi), dt = f / RATE, lp = 0, a = Synth.LowpassCoefficient(4500, RATE);
            int s0 = (int)(start * RATE), n = (int)((length + 0.4) * RATE);
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / RATE;
                double env = Synth.Adsr(t, length, 0.004, 0.1, 0.6, 0.35);
                double x = 0.5 * Synth.Pulse(f * t, dt, 0.3) + 0.6 * Synth.Sine(f * t) + 0.15 * Synth.Sine(2 * f * t);
                lp += a * (x - lp);
                b.Add(s0 + i, gain * env * lp);
            }
        }
    }

    /// <summary>The starting beep: a high, bright tone an octave above the countdown's feel.</summary>
    public static SampleBuffer Go()
    {
        var b = new SampleBuffer(RATE, 0.62);
        double lp = 0, a = Synth.LowpassCoefficient(6000, RATE);
        double f1 = Synth.MidiToHz(84), f2 = Synth.MidiToHz(91);
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / RATE;
            double env = Synth.Adsr(t, 0.38, 0.004, 0.06, 0.75, 0.2);
            // Pulses on the main note and the fifth above it are joined by a sine an octave below
            // the main note.
            double x = 0.55 * Synth.Pulse(f1 * t, f1 / RATE) + 0.35 * Synth.Pulse(f2 * t, f2 / RATE, 0.25) + 0.4 * Synth.Sine(f1 * 0.5 * t);
            lp += a * (x - lp);
            b.Samples[i] = env * lp;
        }
        return Finish(b, PEAK);
    }

    /// <summary>
    /// The edges are faded before scaling: the other way round, a peak inside a fade would end up
    /// below the level asked for.
    /// </summary>
    private static SampleBuffer Finish(SampleBuffer b, double peak)
    {
        b.FadeEdges(0.001, 0.01);
        b.Normalize(peak);
        return b;
    }
}
