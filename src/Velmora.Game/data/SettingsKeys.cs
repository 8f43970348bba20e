/*
 * Holds the settings-store key strings as constants and describes them in the table All, which
 * pairs each constant with a value type, a default and a note on its values. Nothing here reads or
 * writes the store. Two of the keys are patterns with a slot for the line number, and
 * BestProfitKey builds the concrete key for one of them.
 */
namespace Velmora.Game.GameData;

public enum SettingType { Int, Float, Text }

/// <summary>A settings-store key the game uses, with its type and the default its readers pass.</summary>
public sealed record SettingKey(string Key, SettingType Type, string Default, string Values);

/// <summary>Every key of the settings store in one table. Keys with {0} take a line number.</summary>
public static class SettingsKeys
{
    /// <summary>
    /// The strings below are the names values are stored under; changing one leaves what a player
    /// has already saved under the old name unread.
    /// </summary>
    public const string LEVEL = "LEVEL";
    public const string Track = "track";
    public const string DIFFICULTY = "DIFFICULTY";
    public const string MODE = "MODE";
    public const string PLAYTIME = "PLAYTIME";
    public const string MODECHANGEFIRST = "MODECHANGEFIRST";
    public const string FIRST = "FIRST";
    public const string FirstPlay = "FirstPlay";
    public const string PlayerID = "PlayerID";
    public const string Nickname = "Nickname";
    public const string BGM = "BGM";
    public const string SE = "SE";
    public const string LayoutPattern = "LayoutPattern";
    public const string YCoordinate = "YCoordinate";
    /// <summary>
    /// Must stay in step with BestProfitKey, which spells the same pattern out again.
    /// </summary>
    public const string BestProfit = "E{0}PROFIT";
    public const string OldProfit = "{0}PROFIT";
    public const string SelectedLocale = "selected-locale";

    /// <summary>
    /// Defaults are written as text whatever the type, so an Int default of zero is "0".
    /// </summary>
    public static readonly SettingKey[] All =
    {
        new(LEVEL, SettingType.Int, "0", "0 and up: the highest open line number"),
        new(Track, SettingType.Int, "1", "1 and up: the highest open track number"),
        new(DIFFICULTY, SettingType.Text, "normal", "easy, normal, difficult"),
        new(MODE, SettingType.Text, "normal", "normal, express"),
        new(PLAYTIME, SettingType.Text, "rush", "rush, allDay"),
        new(MODECHANGEFIRST, SettingType.Text, "first", "first, already"),
        new(FIRST, SettingType.Text, "first", "first, already"),
        new(FirstPlay, SettingType.Int, "0", "0 (never launched), 1"),
        new(PlayerID, SettingType.Text, "", "empty, or the identifier made once at first launch"),
        new(Nickname, SettingType.Text, "NoName", "what the player typed (the profile shows \"-\" when absent)"),
        new(BGM, SettingType.Text, "on", "on, off"),
        new(SE, SettingType.Text, "on", "on, off"),
        new(LayoutPattern, SettingType.Int, "0", "0, 1, 2"),
        new(YCoordinate, SettingType.Float, "0", "stage list scroll position"),
        new(BestProfit, SettingType.Int, "0", "best profit of line {0}"),
        new(OldProfit, SettingType.Int, "0", "read only: a profit an older store may hold"),
        new(SelectedLocale, SettingType.Text, "", "the chosen locale (presence only)"),
    };

    public static string BestProfitKey(int line) => $"E{line}PROFIT";
}
