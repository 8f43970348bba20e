using Velmora.Engine;

namespace Velmora.Game.Scenes.Ending;

/// <summary>
/// Draws an image's named picture: of its drawn children, shows the one named like the image's
/// picture. Pictures here are made of shapes, not files.
/// </summary>
public sealed class PictureSwitch : Component
{
    public Image? image;
    string shown = "\0";

    public override void Update()
    {
        if (image == null || image.sprite == shown) return;
        shown = image.sprite;
        foreach (var child in transform.Children)
            child.gameObject.SetActive(child.gameObject.name == shown);
    }
}
