/*
 * Turns the command line into an Options object, or throws UsageException with a message that
 * names the bad argument. Parse walks the arguments once, left to right. Its local functions Value
 * and NoValue share the loop's index and the text after an equals sign, so both ways of writing a
 * value go through the same checks. A repeated option overwrites the earlier one, and rules that
 * involve two options wait until the loop is done.
 */
using System.Globalization;

namespace Velmora.Desktop;

/// <summary>A command line that cannot be run; the program prints it and exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What the command line asked for.</summary>
public sealed class Options
{
    public string? Scene { get; set; }
    public bool Headless { get; set; }
    public bool Driver { get; set; }
    public string? DataDir { get; set; }
    /// <summary>
    /// Null means that no seed was given, which differs from a given 0.
    /// </summary>
    public int? Seed { get; set; }
    /// <summary>Headless: game seconds to run; windowed: real seconds until the window closes.</summary>
    public double? Seconds { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Help { get; set; }
    /// <summary>Headless frame times: fixed, jitter or slow.</summary>
    public string Frames { get; set; } = "fixed";

    /// <summary>
    /// The defaults in this text are written by hand: 1280x720 and fixed repeat the initial values
    /// above, and 60 repeats HeadlessRun.DefaultSeconds, so change them together.
    /// </summary>
    public const string Usage = """
        Usage: Velmora.Desktop [options]

          --scene NAME     start in this scene
          --headless       no window, no sound: frames as --frames says, as fast as the machine goes
          --driver         the automation driver: JSON commands on standard input, replies on
                           standard output (see docs/driver.md)
          --data-dir DIR   where settings and scores are kept (default: VELMORA_DATA_DIR, or
                           the per-user data folder)
          --seed N         seed of the random source
          --frames F       headless frame times: fixed (1/60 s, the default), jitter (each
                           frame 1/90 s to 1/25 s, seeded by --seed) or slow (1/25 s)
          --seconds S      headless without --driver: run S seconds of game time, then exit
                           (default 60); windowed: close after S seconds
          --size WxH       window size at start (default 1280x720)
          --help           this text
        """;

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Both "--seed 3" and "--seed=3".
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Only the first equals sign splits, so "--data-dir=a=b" gives the value "a=b". The
            // test eq > 2 asks for at least one letter after the dashes; "--=x" stays whole and
            // ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }

            string Value()
            {
                // An empty inline value, as in "--scene=", is returned as it is; options that take
                // free text check for it themselves.
                if (inline != null) return inline;
                // Only a double dash marks the next option, so "--seed -3" reads -3. A value that
                // itself starts with two dashes must be written inline.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                // Moves the loop's own index on, so the value is not read again as an option. Call
                // Value once per option.
                return args[++i];
            }

            void NoValue()
            {
                // Even "--headless=" is refused, since its inline text is empty rather than null.
                if (inline != null) throw new UsageException($"{arg} takes no value");
            }

            switch (arg)
            {
                case "--scene":
                    o.Scene = Value();
                    if (o.Scene.Length == 0) throw new UsageException("--scene needs a scene name");
                    break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--driver": NoValue(); o.Driver = true; break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (o.DataDir.Length == 0) throw new UsageException("--data-dir needs a folder");
                    break;
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw new UsageException($"--seed must be a whole number from {int.MinValue} to {int.MaxValue}, not \"{v}\"");
                    o.Seed = seed;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (v is not ("fixed" or "jitter" or "slow")) throw new UsageException($"--frames must be fixed, jitter or slow, not \"{v}\"");
                    o.Frames = v;
                    break;
                }
                case "--seconds":
                {
                    var v = Value();
                    // NaN would pass both range comparisons, so IsFinite has to reject it.
                    // Exponents are accepted: "1e3" is 1000 seconds.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || s > 1_000_000)
                        throw new UsageException($"--seconds must be a number from 0 to 1000000, not \"{v}\"");
                    o.Seconds = s;
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    // "800x600" splits into 800 and 600, while "1x2x3" gives three parts and is
                    // refused. NumberStyles.None lets no sign or space through.
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 160 || h < 90 || w > 16384 || h > 16384)
                        throw new UsageException($"--size must be WIDTHxHEIGHT in pixels, from 160x90 to 16384x16384, not \"{v}\"");
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                // Parsing goes on after --help, so a bad argument later in the line still throws.
                case "--help" or "-h": NoValue(); o.Help = true; break;
                default:
                    throw new UsageException(arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument \"{arg}\"");
            }
        }
        // Checked after the loop because --headless may come after --frames. An explicit "--frames
        // fixed" passes without --headless, as it equals the default.
        if (o.Frames != "fixed" && !o.Headless) throw new UsageException("--frames needs --headless: a window's frame times are the machine's own");
        return o;
    }
}
