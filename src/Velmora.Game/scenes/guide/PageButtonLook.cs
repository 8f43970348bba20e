using Velmora.Engine;

namespace Velmora.Game.Scenes.Guide;

/// <summary>Fades a page button while it cannot be pressed, so the first and last pages read as such.</summary>
public sealed class PageButtonLook : Component
{
    Button? button;
    Image? image;
    Color on;
    bool? shown;

    public override void Start()
    {
        button = GetComponent<Button>();
        image = GetComponent<Image>();
        if (image != null) on = image.color;
    }

    public override void Update()
    {
        if (button == null || image == null || shown == button.interactable) return;
        shown = button.interactable;
        image.color = button.interactable ? on : on.WithAlpha(0.35f);
    }
}
