namespace Velmora.Game.Menus;

/// <summary>
/// The train pictures packed with the game, by name. A picture is the livery drawn around a
/// player's train; the cars keep their kind's colour so the kinds stay apart.
/// </summary>
public static class TrainPictures
{
    static readonly Dictionary<string, Color> Pictures = new(StringComparer.Ordinal)
    {
        ["TrainRed"] = Color.Hex("c8302c"),
        ["TrainBlue"] = Color.Hex("2f63b5"),
        ["TrainGreen"] = Color.Hex("2e8b57"),
        ["TrainOrange"] = Color.Hex("e8822a"),
        ["TrainPurple"] = Color.Hex("7a4fa3"),
        ["TrainSilver"] = Color.Hex("8c949c"),
    };

    public static IEnumerable<string> Names => Pictures.Keys;

    public static bool TryGet(string name, out Color livery) => Pictures.TryGetValue(name, out livery);

    /// <summary>The livery of the picture chosen this run, if any.</summary>
    public static Color? Chosen => ColorButton.colorName is { } n && Pictures.TryGetValue(n, out var c) ? c : null;
}
