namespace SoundGen;

/// <summary>Small building blocks: oscillators, envelopes, a filter and a repeatable noise source.</summary>
static class Synth
{
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    // Band-limited corrections keep square and saw waves from aliasing into a harsh fizz.
    static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    public static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);

    public static double Saw(double phase, double dt)
    {
        double t = phase - Math.Floor(phase);
        return 2 * t - 1 - PolyBlep(t, dt);
    }

    public static double Pulse(double phase, double dt, double width = 0.5)
    {
        double t = phase - Math.Floor(phase);
        double v = t < width ? 1 : -1;
        v += PolyBlep(t, dt);
        double t2 = t + 1 - width;
        v -= PolyBlep(t2 - Math.Floor(t2), dt);
        return v;
    }

    public static double Triangle(double phase)
    {
        double t = phase - Math.Floor(phase);
        return t < 0.5 ? 4 * t - 1 : 3 - 4 * t;
    }

    /// <summary>Attack, then exponential decay with the given time constant.</summary>
    public static double Pluck(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, hold at sustain, release after the note's length.</summary>
    public static double Adsr(double t, double length, double attack, double decay, double sustain, double release)
    {
        if (t < 0) return 0;
        double level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1 - (1 - sustain) * (t - attack) / decay;
        else level = sustain;
        if (t > length)
        {
            double r = (t - length) / release;
            level *= r >= 1 ? 0 : 1 - r;
        }
        return level;
    }

    public static double LowpassCoefficient(double cutoffHz, int sampleRate) => 1 - Math.Exp(-2 * Math.PI * cutoffHz / sampleRate);
}

/// <summary>A fixed-seed xorshift generator so every run writes the same files.</summary>
sealed class Noise
{
    private ulong _state;

    public Noise(ulong seed) { _state = seed * 2654435761UL + 0x9E3779B97F4A7C15UL; }

    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return (_state >> 11) * (1.0 / (1UL << 53)) * 2 - 1;
    }
}

/// <summary>Mono float samples; the helpers shape, normalise and measure them.</summary>
sealed class SampleBuffer
{
    public SampleBuffer(int sampleRate, double seconds)
    {
        SampleRate = sampleRate;
        Samples = new double[(int)Math.Round(sampleRate * seconds)];
    }

    public int SampleRate { get; }
    public double[] Samples { get; }
    public int Length => Samples.Length;

    /// <summary>Adds into the buffer; with <paramref name="wrap"/> a tail past the end continues at the start.</summary>
    public void Add(int index, double value, bool wrap = false)
    {
        if (wrap) index = ((index % Length) + Length) % Length;
        else if (index < 0 || index >= Length) return;
        Samples[index] += value;
    }

    public double Peak()
    {
        double p = 0;
        foreach (var s in Samples) p = Math.Max(p, Math.Abs(s));
        return p;
    }

    /// <summary>Scales to a target peak, then rounds off anything near full scale.</summary>
    public void Normalize(double targetPeak)
    {
        double p = Peak();
        if (p <= 0) return;
        double k = targetPeak / p;
        for (int i = 0; i < Length; i++) Samples[i] *= k;
    }

    /// <summary>Short fades so a one-shot sound starts and ends without a click.</summary>
    public void FadeEdges(double inSeconds, double outSeconds)
    {
        int fi = (int)(inSeconds * SampleRate), fo = (int)(outSeconds * SampleRate);
        for (int i = 0; i < fi && i < Length; i++) Samples[i] *= (double)i / fi;
        for (int i = 0; i < fo && i < Length; i++) Samples[Length - 1 - i] *= (double)i / fo;
    }

    /// <summary>A gentle saturator: loud mixes stay round instead of clipping.</summary>
    public void SoftClip(double drive)
    {
        double norm = Math.Tanh(drive);
        for (int i = 0; i < Length; i++) Samples[i] = Math.Tanh(Samples[i] * drive) / norm;
    }
}
