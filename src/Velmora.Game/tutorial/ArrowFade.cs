using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>Greys a page arrow out while its button is not interactable, so the player sees the end.</summary>
public sealed class ArrowFade : Component
{
    public Button? button;
    public Image? image;
    public TextLabel? label;
    public float dimmed = 0.3f;

    public override void Awake()
    {
        button ??= GetComponent<Button>();
        image ??= GetComponent<Image>();
        label ??= GetComponentInChildren<TextLabel>();
    }

    public override void Update()
    {
        if (button == null) return;
        var alpha = button.interactable ? 1f : dimmed;
        if (image != null) image.color = image.color.WithAlpha(alpha);
        if (label != null) label.color = label.color.WithAlpha(alpha);
    }
}
