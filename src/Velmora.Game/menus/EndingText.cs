using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;

namespace Velmora.Game.Menus;

/// <summary>
/// The closing texts of the ending: seven texts and a last mark rising one screen step per fixed
/// step, so the sequence lasts as long on every screen; when the last object has risen past the
/// middle, back to the stage list.
/// </summary>
public sealed class EndingText : Component
{
    public const int TextCount = 7;
    public const float EndHeight = 100;
    const float ReferenceHeight = 720;

    /// <summary>Height of the picture in screen pixels; the window sets it, headless it is the canvas's.</summary>
    public static float screenHeight = ReferenceHeight;

    public LocalizedText?[] texts = new LocalizedText?[TextCount];
    /// <summary>Everything that rises; the last one ends the scene.</summary>
    public GameObject?[] textObjs = new GameObject?[TextCount + 1];
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    Vector3 Up;
    float t;
    bool leaving;

    /// <summary>The rise per fixed step, in screen pixels.</summary>
    public Vector3 Rise => Up;

    public override void Start()
    {
        var level = PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0);
        if (level == LineNumber.playingLineNumber)
        {
            PlayerPrefs.SetInt(SettingsKeys.LEVEL, level + 1);
            PlayerPrefs.Save();
        }
        for (var i = 0; i < TextCount && i < texts.Length; i++)
            texts[i]?.Set("Ending", string.Format(CultureInfo.InvariantCulture, "Ending{0}", i));
        Up = new Vector3(0, screenHeight / ReferenceHeight, 0);
    }

    public override void FixedUpdate()
    {
        if (leaving) return;
        t += Time.fixedDeltaTime;
        // Screen elements are laid out in canvas units: a pixel is screen height / 720 of them.
        var perUnit = screenHeight / ReferenceHeight;
        var rise = perUnit > 0 ? Up / perUnit : Vector3.Zero;
        foreach (var o in textObjs)
            if (o != null) o.transform.position += rise;
        var last = textObjs[^1];
        if (last != null && last.transform.localPosition.Y > EndHeight)
        {
            leaving = true;
            CanvasThankYou.showNext = true;
            GotoGame.Load(GotoGame.StageChoice);
        }
    }
}
