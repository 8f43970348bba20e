/*
 * Pins down what Options.Parse makes of an argument array: the values it returns, the defaults it
 * falls back on, and the UsageException it throws for a bad line.
 */
namespace Velmora.Desktop.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void Every_option_is_read_in_either_spelling()
    {
        // Mixes both spellings, a value as the next argument and a value after an equals sign, and
        // gives the seed a minus sign to show that negative numbers are read.
        var o = Options.Parse(new[] { "--scene", "Keio", "--seed=-3", "--size", "800x450", "--seconds=2.5", "--headless", "--driver", "--data-dir", "d" });
        Assert.Equal(("Keio", -3, 800, 450, 2.5, true, true, "d"), (o.Scene, o.Seed, o.Width, o.Height, o.Seconds, o.Headless, o.Driver, o.DataDir));
        Assert.False(o.Help);
    }

    [Fact]
    public void Without_options_the_defaults_hold()
    {
        var o = Options.Parse(Array.Empty<string>());
        Assert.Equal((1280, 720, null, null, null, false, false), (o.Width, o.Height, o.Seed, o.Seconds, o.Scene, o.Headless, o.Driver));
    }

    [Theory]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed --headless", "--seed needs a value")]
    [InlineData("--seed 3.5", "--seed must be a whole number")]
    [InlineData("--seed 99999999999", "--seed must be a whole number")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--scene=", "--scene needs a scene name")]
    [InlineData("--data-dir=", "--data-dir needs a folder")]
    [InlineData("--size 159x90", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size 800x", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size 800x450x2", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size -800x450", "--size must be WIDTHxHEIGHT")]
    [InlineData("--seconds -1", "--seconds must be a number")]
    [InlineData("--seconds NaN", "--seconds must be a number")]
    [InlineData("--seconds 1e7", "--seconds must be a number")]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("Keio", "unexpected argument \"Keio\"")]
    public void A_bad_command_line_says_what_is_wrong(string line, string message)
    {
        // The line is split at single spaces, so no case can hold a value with a space in it, and
        // "--seed --headless" arrives as two arguments. Only the start of the message is compared,
        // which leaves its further wording free.
        var e = Assert.Throws<UsageException>(() => Options.Parse(line.Split(' ')));
        Assert.StartsWith(message, e.Message);
    }
}
