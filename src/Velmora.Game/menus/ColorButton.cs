namespace Velmora.Game.Menus;

/// <summary>
/// A colour button named after a train picture, or the apply button. The chosen picture lasts for
/// the rest of the run and is not stored.
/// </summary>
public sealed class ColorButton : Component
{
    public Color activeColor;
    public static string? colorName;
    public Image? trainImage;

    public override void Start()
    {
        if (GameObject.FindWithTag("ActiveColor")?.GetComponent<Image>() is { } shown) activeColor = shown.color;
    }

    public void DecidingColor()
    {
        if (GetComponent<Image>() is { } own) activeColor = own.color;
        colorName = gameObject.name;
    }

    /// <summary>Before a choice, or for a name with no picture, the train keeps its picture.</summary>
    public void PushTrain()
    {
        if (trainImage == null || colorName == null || !TrainPictures.TryGet(colorName, out var picture)) return;
        trainImage.sprite = colorName;
        trainImage.color = picture;
    }
}
