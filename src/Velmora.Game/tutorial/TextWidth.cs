using System.Numerics;

namespace Velmora.Game.Tutorial;

/// <summary>Fits its element's width to its text; the word "None" (a kind a line lacks) takes no room.</summary>
public sealed class TextWidth : Component
{
    public const string Nothing = "None";

    public override void Start() => AdjustWidth();

    public void AdjustWidth()
    {
        if (GetComponent<TextLabel>() is not { } label || gameObject.rectTransform is not { } rt) return;
        if (label.text == Nothing) label.text = "";
        rt.sizeDelta = new Vector2(label.preferredWidth, 0);
    }
}
