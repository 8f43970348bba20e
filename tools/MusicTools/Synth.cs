/*
 * Synthesises the sound: instruments compute one note or drum hit at a time and add it, sample by
 * sample, into a shared Track. The pitched ones turn a Note into a frequency through Pitch.Hz,
 * shape a waveform with an envelope, and pass the result to Track.Add, which pans it. Saw and
 * LowPass carry state from sample to sample, so each note creates its own. Reverb works afterwards
 * on a whole finished track and returns a new one holding only the room sound.
 */
namespace Velmora.MusicTools;

/// <summary>A stereo float buffer that instruments add into.</summary>
public sealed class Track(int frames)
{
    public const int Rate = 44100;
    public readonly float[] left = new float[frames];
    public readonly float[] right = new float[frames];
    public int Frames => left.Length;

    public void Add(int i, float v, float pan)
    {
        // As uint, a negative index becomes huge, so one test covers both ends. Instruments rely
        // on this: a tail running past the end of the track is simply dropped.
        if ((uint)i >= (uint)left.Length) return;
        // Equal-power pan: -1 left, +1 right.
        var a = (pan + 1) * MathF.PI / 4;
        // In the centre both sides get 0.707, so their squares add up to 1; at pan +1 the angle is
        // a quarter turn and the left gets nothing.
        left[i] += v * MathF.Cos(a);
        right[i] += v * MathF.Sin(a);
    }

    public void Mix(Track other, float gain)
    {
        // The other track must be at least as long as this one, since the loop runs over this
        // one's frames.
        for (var i = 0; i < Frames; i++) { left[i] += other.left[i] * gain; right[i] += other.right[i] * gain; }
    }
}

/// <summary>One note for an instrument: start and length in seconds, MIDI pitch, velocity 0..1.</summary>
public readonly record struct Note(double start, double length, int pitch, float velocity);

public static class Pitch
{
    /// <summary>
    /// Pitch 69 is 440 Hz, and each 12 steps double it: 81 is 880 Hz.
    /// </summary>
    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}

/// <summary>The instruments. Each renders one note into a track.</summary>
public static class Instruments
{
    const double TwoPi = Math.PI * 2;

    /// <summary>Electric-piano-like FM tone: a bright strike that mellows as it decays.</summary>
    public static void EPiano(Track t, Note n, float pan)
    {
        var f = Pitch.Hz(n.pitch);
        // Higher notes die sooner: the time constant is 1.6 s at pitch 60, 0.8 s at 84 and 3.2 s
        // at 36.
        var decay = 1.6 * Math.Pow(2, -(n.pitch - 60) / 24.0);
        var release = 0.18;
        var len = n.length + release;
        var start = (int)(n.start * Track.Rate);
        var count = (int)(len * Track.Rate);
        for (var i = 0; i < count; i++)
        {
            var s = i / (double)Track.Rate;
            // Modulation depth falls from 1.85 to 0.25, taking the overtones with it. The
            // modulator runs at the note's own frequency, so the overtones stay harmonic.
            var index = 1.6 * Math.Exp(-s * 4) + 0.25;
            var mod = Math.Sin(TwoPi * f * s);
            var tine = 0.06 * Math.Sin(TwoPi * f * 7.0 * s) * Math.Exp(-s * 40);
            var y = Math.Sin(TwoPi * f * s + index * mod) + tine;
            // The 3 ms ramp starts the note from silence, without which the strike would click.
            var env = Math.Min(1, s / 0.003) * Math.Exp(-s / decay);
            // The release runs after the written length and reaches zero just as count ends, so
            // the note stops without a step. The other sustained instruments fade the same way.
            if (s > n.length) env *= Math.Max(0, 1 - (s - n.length) / release);
            t.Add(start + i, (float)(y * env * n.velocity), pan);
        }
    }

    /// <summary>A soft, breathy lead: few harmonics, a delayed vibrato, a gentle attack.</summary>
    public static void Flute(Track t, Note n, float pan, Random noise)
    {
        var f = Pitch.Hz(n.pitch);
        const double attack = 0.035, release = 0.09;
        var len = n.length + release;
        var start = (int)(n.start * Track.Rate);
        var count = (int)(len * Track.Rate);
        double phase = 0, breath = 0;
        for (var i = 0; i < count; i++)
        {
            var s = i / (double)Track.Rate;
            // Vibrato is absent for 0.22 s, then grows to its full 0.45% by 0.52 s, so short notes
            // stay straight.
            var vib = 1 + 0.0045 * Math.Min(1, Math.Max(0, (s - 0.22) / 0.3)) * Math.Sin(TwoPi * 5.3 * s);
            // The phase is summed step by step because the frequency varies. Multiplying the
            // varying frequency by s would make the pitch swing wider the longer the note lasts.
            phase += TwoPi * f * vib / Track.Rate;
            var y = Math.Sin(phase) + 0.28 * Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase) + 0.04 * Math.Sin(4 * phase);
            // A little low-passed noise in the attack for breath.
            breath += 0.08 * ((noise.NextDouble() * 2 - 1) - breath);
            y += breath * 0.5 * Math.Exp(-s * 12);
            var env = Math.Min(1, s / attack) * (0.85 + 0.15 * Math.Exp(-s * 6));
            if (s > n.length) env *= Math.Max(0, 1 - (s - n.length) / release);
            t.Add(start + i, (float)(y * env * n.velocity), pan);
        }
    }

    /// <summary>A brighter synth lead: two detuned band-limited saws through a resonant low-pass.</summary>
    public static void SawLead(Track t, Note n, float pan, float cutoff = 3200)
    {
        var f = Pitch.Hz(n.pitch);
        const double attack = 0.012, release = 0.12;
        var len = n.length + release;
        var start = (int)(n.start * Track.Rate);
        var count = (int)(len * Track.Rate);
        // The detuned pair drifts in and out of phase: at 440 Hz they run at about 438.7 and
        // 441.8, beating some three times a second.
        var a = new Saw(f * 0.997);
        var b = new Saw(f * 1.004);
        var filter = new LowPass();
        for (var i = 0; i < count; i++)
        {
            var s = i / (double)Track.Rate;
            var vib = 1 + 0.004 * Math.Min(1, Math.Max(0, (s - 0.2) / 0.25)) * Math.Sin(TwoPi * 5.6 * s);
            var y = 0.5 * (a.Next(vib) + b.Next(vib));
            // The filter opens at 1.4 times the cutoff and settles at 0.6 times: 4480 Hz down to
            // 1920 Hz by default.
            var fc = cutoff * (0.6 + 0.8 * Math.Exp(-s * 8));
            y = filter.Next(y, fc, 0.35);
            var env = Math.Min(1, s / attack) * (0.8 + 0.2 * Math.Exp(-s * 5));
            if (s > n.length) env *= Math.Max(0, 1 - (s - n.length) / release);
            t.Add(start + i, (float)(y * env * n.velocity), pan);
        }
    }

    /// <summary>A short pluck for arpeggios: a saw whose filter snaps shut.</summary>
    public static void Pluck(Track t, Note n, float pan)
    {
        var f = Pitch.Hz(n.pitch);
        // Long notes are capped, so a pluck lasts at most 0.75 s.
        var len = Math.Min(n.length, 0.5) + 0.25;
        var start = (int)(n.start * Track.Rate);
        var count = (int)(len * Track.Rate);
        var saw = new Saw(f);
        var filter = new LowPass();
        for (var i = 0; i < count; i++)
        {
            var s = i / (double)Track.Rate;
            var y = filter.Next(saw.Next(1), 300 + 4200 * Math.Exp(-s * 18), 0.2);
            var env = Math.Min(1, s / 0.002) * Math.Exp(-s * 7);
            // The exponential decay has not reached zero by the end, so the last 50 ms are faded
            // out.
            if (s > len - 0.05) env *= Math.Max(0, (len - s) / 0.05);
            t.Add(start + i, (float)(y * env * n.velocity), pan);
        }
    }

    /// <summary>Round bass: sine with two overtones and a plucked envelope.</summary>
    public static void Bass(Track t, Note n, float pan)
    {
        var f = Pitch.Hz(n.pitch);
        const double release = 0.06;
        var len = n.length + release;
        var start = (int)(n.start * Track.Rate);
        var count = (int)(len * Track.Rate);
        for (var i = 0; i < count; i++)
        {
            var s = i / (double)Track.Rate;
            var p = TwoPi * f * s;
            var bright = Math.Exp(-s * 10);
            // The second harmonic sinks from 0.55 to 0.25 and the third vanishes, leaving a nearly
            // plain sine after the pluck.
            var y = Math.Sin(p) + (0.25 + 0.3 * bright) * Math.Sin(2 * p) + 0.12 * bright * Math.Sin(3 * p);
            var env = Math.Min(1, s / 0.004) * (0.55 + 0.45 * Math.Exp(-s * 5));
            if (s > n.length) env *= Math.Max(0, 1 - (s - n.length) / release);
            t.Add(start + i, (float)(y * env * n.velocity), pan);
        }
    }

    /// <summary>String-like pad: three detuned saws, slow swell, dark filter.</summary>
    public static void Pad(Track t, Note n, float pan, float cutoff = 1400)
    {
        var f = Pitch.Hz(n.pitch);
        const double attack = 0.45, release = 0.7;
        var len = n.length + release;
        var start = (int)(n.start * Track.Rate);
        var count = (int)(len * Track.Rate);
        var saws = new[] { new Saw(f * 0.994), new Saw(f), new Saw(f * 1.006) };
        var filter = new LowPass();
        for (var i = 0; i < count; i++)
        {
            var s = i / (double)Track.Rate;
            // Dividing by three keeps the sum within the range of a single saw.
            var y = (saws[0].Next(1) + saws[1].Next(1) + saws[2].Next(1)) / 3;
            y = filter.Next(y, cutoff * (1 + 0.15 * Math.Sin(TwoPi * 0.3 * s)), 0.1);
            // A note shorter than 0.45 s never reaches full level: at 0.3 s it has climbed to two
            // thirds when the release begins.
            var env = Math.Min(1, s / attack);
            if (s > n.length) env *= Math.Max(0, 1 - (s - n.length) / release);
            t.Add(start + i, (float)(y * env * n.velocity), pan);
        }
    }

    /// <summary>Glockenspiel-like bell: inharmonic partials, each decaying on its own.</summary>
    public static void Bell(Track t, Note n, float pan)
    {
        var f = Pitch.Hz(n.pitch);
        // Bells ring for 1.6 s whatever the note's length, as a struck bar does.
        var len = 1.6;
        var start = (int)(n.start * Track.Rate);
        var count = (int)(len * Track.Rate);
        for (var i = 0; i < count; i++)
        {
            var s = i / (double)Track.Rate;
            var y = Math.Sin(TwoPi * f * s) * Math.Exp(-s * 2.5)
                    + 0.35 * Math.Sin(TwoPi * f * 2.76 * s) * Math.Exp(-s * 6)
                    + 0.12 * Math.Sin(TwoPi * f * 5.4 * s) * Math.Exp(-s * 12);
            // The second factor fades the last 50 ms, where the lowest partial still has about 2%
            // of its level.
            var env = Math.Min(1, s / 0.002) * Math.Min(1, (len - s) / 0.05);
            t.Add(start + i, (float)(y * env * n.velocity), pan);
        }
    }

    public static void Kick(Track t, double at, float vel)
    {
        var start = (int)(at * Track.Rate);
        var count = (int)(0.4 * Track.Rate);
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var s = i / (double)Track.Rate;
            // The pitch drops from 143 Hz towards 48 Hz, which gives the thump. As in Flute, a
            // moving frequency needs a summed phase.
            phase += TwoPi * (48 + 95 * Math.Exp(-s * 28)) / Track.Rate;
            var y = Math.Sin(phase) * Math.Exp(-s * 7.5) + 0.3 * Math.Exp(-s * 300) * Math.Sin(phase * 3);
            t.Add(start + i, (float)(y * vel), 0);
        }
    }

    public static void Snare(Track t, double at, float vel, Random noise, float pan = 0.05f)
    {
        var start = (int)(at * Track.Rate);
        var count = (int)(0.28 * Track.Rate);
        double prev = 0, hp = 0;
        for (var i = 0; i < count; i++)
        {
            var s = i / (double)Track.Rate;
            var w = noise.NextDouble() * 2 - 1;
            // A one-pole high-pass: it works on the change since the previous noise sample, so
            // prev must be updated after this line.
            hp = 0.82 * (hp + w - prev);
            prev = w;
            // Noise for the wires over a 185 Hz tone for the drum body, with the tone dying first.
            var y = 0.7 * hp * Math.Exp(-s * 17) + 0.5 * Math.Sin(TwoPi * 185 * s) * Math.Exp(-s * 28);
            t.Add(start + i, (float)(y * vel), pan);
        }
    }

    /// <summary>Hi-hat (closed when decay is high) or a soft shaker (low brightness).</summary>
    public static void Hat(Track t, double at, float vel, Random noise, double decay = 55, float pan = -0.25f, double brightness = 0.95)
    {
        var start = (int)(at * Track.Rate);
        // Stops where exp(-6) leaves about 0.25% of the level: 0.11 s at decay 55 and 0.2 s at 30.
        // At decay 11 the half-second cap applies.
        var count = (int)(Math.Min(0.5, 6 / decay) * Track.Rate);
        double prev = 0, hp = 0;
        for (var i = 0; i < count; i++)
        {
            var s = i / (double)Track.Rate;
            var w = noise.NextDouble() * 2 - 1;
            // The same high-pass as in Snare; a lower brightness lets through less of the low
            // noise but also softens the hit.
            hp = brightness * (hp + w - prev);
            prev = w;
            var env = Math.Min(1, s / 0.0015) * Math.Exp(-s * decay);
            t.Add(start + i, (float)(hp * env * vel), pan);
        }
    }
}

/// <summary>Band-limited sawtooth (polyBLEP), so high notes do not alias into whistles.</summary>
public sealed class Saw(double hz)
{
    double phase;

    public double Next(double pitchFactor)
    {
        var dt = hz * pitchFactor / Track.Rate;
        phase += dt;
        // One subtraction keeps the phase in 0 to 1 as long as a step is below a full cycle, that
        // is, while the frequency stays under the sample rate.
        if (phase >= 1) phase -= 1;
        var y = 2 * phase - 1;
        // Rounds off the jump from +1 to -1 over one step on each side. At phase 0, x is 0 and y
        // goes from -1 to 0; at phase dt, x is 1 and the correction has faded to nothing.
        if (phase < dt) { var x = phase / dt; y -= x + x - x * x - 1; }
        else if (phase > 1 - dt) { var x = (phase - 1) / dt; y -= x * x + x + x + 1; }
        return y;
    }
}

/// <summary>Two-pole state-variable low-pass.</summary>
public sealed class LowPass
{
    double low, band;

    public double Next(double x, double cutoff, double resonance)
    {
        // The cutoff is capped at 7350 Hz, where f is 2 * sin(30 degrees) = 1; this kind of filter
        // becomes unstable when f grows too large.
        var f = 2 * Math.Sin(Math.PI * Math.Min(cutoff, Track.Rate / 6.0) / Track.Rate);
        // This is damping, so more resonance makes it smaller: 0.35 gives 1.05 and 0.1 gives 1.3.
        var q = 1.4 - resonance;
        // The order matters: low moves with the previous band, high uses the new low, and band
        // then uses the new high.
        low += f * band;
        var high = x - low - q * band;
        band += f * high;
        return low;
    }
}

/// <summary>A small room: parallel damped combs into series all-passes, per channel.</summary>
public static class Reverb
{
    /// <summary>
    /// Delays in samples, about 25 to 31 ms. Their different lengths keep the echoes from piling up
    /// at the same moments.
    /// </summary>
    static readonly int[] Combs = { 1116, 1188, 1277, 1356 };
    static readonly int[] AllPasses = { 556, 441 };

    public static Track Apply(Track dry, float roomSize = 0.8f, float damp = 0.3f)
    {
        var wet = new Track(dry.Frames);
        Channel(dry.left, wet.left, 0, roomSize, damp);
        // Lengthening the right channel's delays by 23 samples makes its echoes differ from the
        // left's, which widens the room.
        Channel(dry.right, wet.right, 23, roomSize, damp);
        return wet;
    }

    /// <summary>
    /// The output must start as zeros and be a separate array from the input, because the combs add
    /// into it while reading the input again for each size.
    /// </summary>
    static void Channel(float[] input, float[] output, int spread, float feedback, float damp)
    {
        foreach (var size in Combs)
        {
            var buf = new float[size + spread];
            var idx = 0;
            float store = 0;
            for (var i = 0; i < input.Length; i++)
            {
                var y = buf[idx];
                // A low-pass inside the loop, so each trip round loses more treble, as in a real
                // room.
                store = y * (1 - damp) + store * damp;
                // The quarter gain makes up for four combs being summed. The feedback must stay
                // below 1 for the echoes to die out.
                buf[idx] = input[i] * 0.25f + store * feedback;
                idx = (idx + 1) % buf.Length;
                // Only the delayed sample goes out, so the first echo appears after a full buffer
                // length and the direct sound is left out.
                output[i] += y;
            }
        }
        foreach (var size in AllPasses)
        {
            var buf = new float[size + spread];
            var idx = 0;
            for (var i = 0; i < output.Length; i++)
            {
                var b = buf[idx];
                var y = -output[i] + b;
                // Stores the incoming sample before output[i] is overwritten below. The all-passes
                // work in place, the second on the first one's result, to blur the echoes into a
                // denser tail.
                buf[idx] = output[i] + b * 0.5f;
                idx = (idx + 1) % buf.Length;
                output[i] = y;
            }
        }
    }
}
