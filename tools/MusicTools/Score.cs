/*
 * Reads tunes and chord symbols from short text, arranges them into timed notes and drum hits, and
 * renders those to one stereo track. Music parses the text into MIDI pitches; Arranger.Lay walks
 * the parts bar by bar and appends to one list per instrument; Render then plays each list through
 * Instruments and mixes the layers. Lay must come before Render, which reads whatever the lists
 * hold by then. Times are in seconds from the start of the track, while positions inside a bar
 * count in eighths.
 */
using System.Globalization;

namespace Velmora.MusicTools;

/// <summary>Eight bars of tune with their chords. A bar of tune is "NOTE:EIGHTHS ..." (r for a rest).</summary>
public sealed record Section(string[] tune, string[] chords);

public enum Lead { Flute, Saw, Bell, None }
public enum Comp { None, Offbeat, Arp, Held, Pluck16 }
public enum BassLine { None, Roots, Eighths, Walk }
public enum Beat { None, Light, Full, Drive, Half }

/// <summary>How one pass through a section is played.</summary>
public sealed record Part(Section section, Lead lead, Comp comp, BassLine bass, Beat beat,
    bool pad = true, bool bells = false, bool fill = false, int leadOctave = 0);

public static class Music
{
    /// <summary>
    /// Semitones above C. The keys are upper case, so a lower-case note letter throws.
    /// </summary>
    static readonly Dictionary<string, int> Letters = new() { ["C"] = 0, ["D"] = 2, ["E"] = 4, ["F"] = 5, ["G"] = 7, ["A"] = 9, ["B"] = 11 };

    /// <summary>MIDI number of a name such as "F#5" or "Bb3".</summary>
    public static int Midi(string name)
    {
        var pc = Letters[name[..1]];
        var i = 1;
        if (name[i] == '#') { pc++; i++; }
        else if (name[i] == 'b') { pc--; i++; }
        // Octave 4 starts at 60. "F#5" gives 12 * 6 + 6 = 78 and "Bb3" gives 12 * 4 + 10 = 58.
        // "Cb4" has pc -1 and so lands on 59, the B below, as it should.
        return 12 * (int.Parse(name[i..], CultureInfo.InvariantCulture) + 1) + pc;
    }

    /// <summary>Notes of one bar: (start eighth, eighths, pitch), rests left out. A bar must fill eight eighths.</summary>
    public static List<(int at, int len, int pitch)> Bar(string bar)
    {
        var notes = new List<(int, int, int)>();
        var at = 0;
        foreach (var token in bar.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            var len = int.Parse(parts[1], CultureInfo.InvariantCulture);
            // A rest adds no note but still moves the position: "D5:2 r:2 E5:4" yields (0, 2, 74)
            // and (4, 4, 76).
            if (parts[0] != "r") notes.Add((at, len, Midi(parts[0])));
            at += len;
        }
        if (at != 8) throw new FormatException($"bar \"{bar}\" holds {at} eighths, not 8");
        return notes;
    }

    /// <summary>Root pitch class and intervals of a chord symbol (D, Bm, A7, Em7, Gmaj7, C#m, Asus4).</summary>
    public static (int root, int[] intervals) Chord(string symbol)
    {
        var pc = Letters[symbol[..1]];
        var i = 1;
        if (i < symbol.Length && symbol[i] == '#') { pc++; i++; }
        else if (i < symbol.Length && symbol[i] == 'b') { pc--; i++; }
        // What follows the root must match one of these spellings exactly. Intervals are semitones
        // above the root, in rising order; Voice and the pad rely on the root being first.
        int[] iv = symbol[i..] switch
        {
            "" => new[] { 0, 4, 7 },
            "m" => new[] { 0, 3, 7 },
            "7" => new[] { 0, 4, 7, 10 },
            "m7" => new[] { 0, 3, 7, 10 },
            "maj7" => new[] { 0, 4, 7, 11 },
            "sus4" => new[] { 0, 5, 7 },
            "add9" => new[] { 0, 4, 7, 14 },
            var q => throw new FormatException($"unknown chord quality \"{q}\" in {symbol}"),
        };
        // Wraps the two spellings that leave the octave: Cb goes from -1 to 11, and B# from 12 to
        // 0.
        return ((pc + 12) % 12, iv);
    }

    /// <summary>The chord's tones placed upward from the first at or above <paramref name="low"/>.</summary>
    public static int[] Voice(string symbol, int low)
    {
        var (root, iv) = Chord(symbol);
        // The double modulo keeps the step from low within 0 to 11 even when root - low is
        // negative. For D above 57: (2 - 57) % 12 is -7, plus 12 is 5, so the root is 62 and the
        // chord 62, 66, 69.
        var r = low + ((root - low) % 12 + 12) % 12;
        return iv.Select(x => r + x).ToArray();
    }

    /// <summary>
    /// With the default low, the result lies between 36 and 47.
    /// </summary>
    public static int BassRoot(string symbol, int low = 36) => Voice(symbol, low)[0];
}

/// <summary>Turns parts into notes and drum hits on a bar grid, then renders and mixes them.</summary>
public sealed class Arranger(double barSeconds, double origin, int seed)
{
    /// <summary>
    /// These lists only grow. Repeated calls to Lay add to them, so sections can be placed at any
    /// bar and in any order before rendering.
    /// </summary>
    public readonly List<Note> lead = new(), saw = new(), bell = new(), piano = new(), pluck = new(), bass = new(), pad = new();
    public readonly List<(double at, float vel)> kicks = new(), snares = new(), hats = new(), openHats = new(), shakers = new();
    /// <summary>
    /// Drives the small velocity changes. A fixed seed and the same sequence of Lay calls give the
    /// same notes each time.
    /// </summary>
    readonly Random rng = new(seed);

    public double Eighth => barSeconds / 8;
    /// <summary>
    /// With barSeconds 2 and origin 0.5, bar 3 and eighth 4 fall at 0.5 + 6 + 1 = 7.5 s. Fractional
    /// eighths are allowed and give sixteenths.
    /// </summary>
    public double At(int bar, double eighth) => origin + bar * barSeconds + eighth * Eighth;

    /// <summary>Lays the parts end to end from <paramref name="firstBar"/>; returns the bar after the last.</summary>
    public int Lay(int firstBar, IEnumerable<Part> parts)
    {
        var bar = firstBar;
        foreach (var p in parts)
        {
            for (var b = 0; b < 8; b++) LayBar(p, b, bar + b);
            bar += 8;
        }
        return bar;
    }

    /// <summary>
    /// Here b is the bar within the section, which picks the text, and bar is the bar within the
    /// whole piece, which sets the time.
    /// </summary>
    void LayBar(Part p, int b, int bar)
    {
        var tune = Music.Bar(p.section.tune[b]);
        var chords = p.section.chords[b].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var (at, len, pitch) in tune)
        {
            // Stronger on the beat, a touch of variation so repeats do not sound pasted.
            var vel = (at % 2 == 0 ? 0.9f : 0.78f) + (float)(rng.NextDouble() * 0.08);
            // Sounding for 92% of the written length leaves a small gap, so repeated pitches are
            // struck anew.
            var n = new Note(At(bar, at), len * Eighth * 0.92, pitch + 12 * p.leadOctave, vel);
            // Lead.None drops the note, though its random number has been drawn already; switching
            // the lead therefore leaves later velocities unchanged.
            switch (p.lead)
            {
                case Lead.Flute: lead.Add(n); break;
                case Lead.Saw: saw.Add(n); break;
                case Lead.Bell: bell.Add(n with { pitch = n.pitch + 12, velocity = vel * 0.8f }); break;
            }
            // Doubles the tune an octave up on eighths 0 and 4. A bell lead is left out because it
            // already plays at that pitch.
            if (p.bells && p.lead != Lead.Bell && at % 4 == 0) bell.Add(n with { pitch = n.pitch + 12, velocity = 0.45f });
        }
        // Integer division: one, two, four or eight chords fill the bar. Three would get 2 eighths
        // each and leave the last two bare, and an empty entry divides by zero.
        var span = 8 / chords.Length;
        for (var c = 0; c < chords.Length; c++)
        {
            var from = c * span;
            var chord = chords[c];
            LayComp(p.comp, chord, bar, from, span);
            LayBass(p.bass, chord, bar, from, span, b);
            // The pad takes the first three chord tones from 52 up, which drops a seventh or
            // ninth, and adds a root from 45 up. D gives 50, 62, 66, 69; for roots E to G#, both
            // roots are the same pitch.
            if (p.pad)
                foreach (var pitch in Music.Voice(chord, 52).Take(3).Prepend(Music.Voice(chord, 45)[0]))
                    pad.Add(new Note(At(bar, from), span * Eighth, pitch, 0.5f));
        }
        LayBeat(p.beat, bar, p.fill && b == 7);
    }

    void LayComp(Comp comp, string chord, int bar, int from, int span)
    {
        var v = Music.Voice(chord, 57);
        switch (comp)
        {
            case Comp.Offbeat:
                // Starts one eighth into the chord and skips by two, so a whole bar is struck on
                // 1, 3, 5 and 7.
                for (var e = from + 1; e < from + span; e += 2)
                    foreach (var p in v) piano.Add(new Note(At(bar, e), Eighth * 0.7, p, 0.42f));
                break;
            case Comp.Held:
                foreach (var p in v) piano.Add(new Note(At(bar, from), span * Eighth * 0.95, p, 0.4f));
                break;
            case Comp.Arp:
            {
                // The chord over two octaves. A triad gives six tones, so a full bar plays all six
                // and then the first two again; at 1.6 eighths long, the notes overlap.
                var up = v.Concat(v.Select(x => x + 12)).ToArray();
                for (var e = 0; e < span; e++)
                    piano.Add(new Note(At(bar, from + e), Eighth * 1.6, up[e % up.Length], e % 2 == 0 ? 0.42f : 0.34f));
                break;
            }
            case Comp.Pluck16:
            {
                var up = v.Concat(v.Select(x => x + 12)).ToArray();
                // Indexes into up, rising to the fifth tone and back over eight sixteenths. The
                // loop counts sixteenths, hence span * 2 steps and e / 2.0 eighths.
                var pattern = new[] { 0, 1, 2, 3, 4, 3, 2, 1 };
                for (var e = 0; e < span * 2; e++)
                    pluck.Add(new Note(At(bar, from + e / 2.0), Eighth * 0.5, up[pattern[e % 8] % up.Length], e % 4 == 0 ? 0.5f : 0.36f));
                // A quiet held chord under the plucks, which die away quickly.
                foreach (var p in v) piano.Add(new Note(At(bar, from), span * Eighth * 0.9, p, 0.22f));
                break;
            }
        }
    }

    void LayBass(BassLine line, string chord, int bar, int from, int span, int barInSection)
    {
        var root = Music.BassRoot(chord);
        // Keeps the fifth between 39 and 50 by taking the one below when the upper is too high: D
        // at 38 gets 45, but A at 45 gets 40 in place of 52.
        var fifth = root + 7 > 50 ? root - 5 : root + 7;
        switch (line)
        {
            case BassLine.Roots:
                // The fifth sounds only in the second half of a chord that lasts the whole bar; a
                // half-bar chord has a single note, its root.
                for (var e = from; e < from + span; e += 4)
                    bass.Add(new Note(At(bar, e), Eighth * 3.6, (e - from) % 8 == 4 ? fifth : root, 0.85f));
                break;
            case BassLine.Eighths:
                for (var e = from; e < from + span; e++)
                    bass.Add(new Note(At(bar, e), Eighth * 0.8, e % 8 == 7 && barInSection % 2 == 1 ? root + 12 : root, e % 2 == 0 ? 0.9f : 0.7f));
                break;
            case BassLine.Walk:
            {
                // Chord tones from the root up to its octave. D steps 38, 42, 45, 50 through a
                // bar; a seventh chord has five tones, so its four steps end on the seventh.
                var tones = Music.Voice(chord, root).Concat(new[] { root + 12 }).ToArray();
                for (var e = from; e < from + span; e += 2)
                    bass.Add(new Note(At(bar, e), Eighth * 1.7, tones[((e - from) / 2) % tones.Length], 0.8f));
                break;
            }
        }
    }

    void LayBeat(Beat beat, int bar, bool fill)
    {
        double T(double e) => At(bar, e);
        switch (beat)
        {
            case Beat.Light:
                kicks.Add((T(0), 0.55f));
                kicks.Add((T(5), 0.35f));
                for (var e = 0; e < 8; e++) shakers.Add((T(e), e % 2 == 0 ? 0.22f : 0.32f));
                snares.Add((T(4), 0.22f));
                break;
            case Beat.Half:
                kicks.Add((T(0), 0.8f));
                snares.Add((T(4), 0.55f));
                for (var e = 0; e < 8; e += 2) hats.Add((T(e), 0.3f));
                break;
            case Beat.Full:
                kicks.Add((T(0), 0.9f)); kicks.Add((T(3), 0.6f)); kicks.Add((T(4.0), 0.75f));
                snares.Add((T(2), 0.75f)); snares.Add((T(6), 0.75f));
                for (var e = 0; e < 8; e++) hats.Add((T(e), e % 2 == 0 ? 0.42f : 0.3f));
                break;
            case Beat.Drive:
                kicks.Add((T(0), 0.95f)); kicks.Add((T(3), 0.7f)); kicks.Add((T(4), 0.9f)); kicks.Add((T(7), 0.5f));
                snares.Add((T(2), 0.8f)); snares.Add((T(6), 0.8f));
                // Sixteenth hats, where e % 4 == 2 accents the eighths between the beats: 1, 3, 5
                // and 7.
                for (var e = 0; e < 16; e++) hats.Add((T(e / 2.0), e % 4 == 2 ? 0.4f : 0.24f));
                openHats.Add((T(7), 0.28f));
                break;
        }
        // The fill is added on top of the beat's own snares, with velocities 0.35, 0.47, 0.59 and
        // 0.71.
        if (fill && beat != Beat.None)
        {
            // Last half bar: snare eighths rising into the next section.
            for (var e = 4; e < 8; e++) snares.Add((T(e), 0.35f + 0.12f * (e - 4)));
        }
    }

    /// <summary>Renders every instrument and mixes them with a shared room.</summary>
    public Track Render(int frames)
    {
        // One noise stream runs through the flute, snares and hats in turn, so reordering these
        // layers or adding a note changes the noise in the ones after it. Being created here, it
        // starts the same on each call.
        var noise = new Random(seed + 1);
        var dry = new Track(frames);
        var send = new Track(frames);

        // Each layer goes dry into the mix and, at its own level, into the send that feeds the
        // single reverb below.
        void Layer(Track t, float gain, float sendGain) { dry.Mix(t, gain); send.Mix(t, sendGain); }

        var t1 = new Track(frames);
        foreach (var n in lead) Instruments.Flute(t1, n, 0.08f, noise);
        Layer(t1, 0.30f, 0.12f);

        var t2 = new Track(frames);
        foreach (var n in saw) Instruments.SawLead(t2, n, 0.05f);
        Layer(t2, 0.32f, 0.10f);

        var t3 = new Track(frames);
        var side = false;
        // Flips side on every note, so successive bells alternate right and left, starting on the
        // right.
        foreach (var n in bell) { Instruments.Bell(t3, n, (side = !side) ? 0.45f : -0.45f); }
        Layer(t3, 0.18f, 0.12f);

        var t4 = new Track(frames);
        foreach (var n in piano) Instruments.EPiano(t4, n, -0.3f);
        Layer(t4, 0.22f, 0.08f);

        var t5 = new Track(frames);
        var swing = false;
        foreach (var n in pluck) { Instruments.Pluck(t5, n, (swing = !swing) ? 0.35f : -0.35f); }
        Layer(t5, 0.20f, 0.08f);

        var t6 = new Track(frames);
        foreach (var n in bass) Instruments.Bass(t6, n, 0);
        // No send for the bass, which keeps the low end out of the reverb.
        Layer(t6, 0.26f, 0.0f);

        var t7 = new Track(frames);
        foreach (var n in pad) Instruments.Pad(t7, n, 0.25f);
        Layer(t7, 0.10f, 0.06f);

        var drums = new Track(frames);
        foreach (var (at, v) in kicks) Instruments.Kick(drums, at, v * 0.55f);
        foreach (var (at, v) in snares) Instruments.Snare(drums, at, v * 0.3f, noise);
        foreach (var (at, v) in hats) Instruments.Hat(drums, at, v * 0.13f, noise);
        foreach (var (at, v) in openHats) Instruments.Hat(drums, at, v * 0.13f, noise, decay: 11);
        foreach (var (at, v) in shakers) Instruments.Hat(drums, at, v * 0.12f, noise, decay: 30, pan: 0.3f, brightness: 0.6);
        Layer(drums, 1.0f, 0.04f);

        // Reverb.Apply returns only the echoes, so the dry mix is still needed beside it. Nothing
        // here limits the level; the sum may pass 1.
        dry.Mix(Reverb.Apply(send), 0.55f);
        return dry;
    }
}
