using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>The splash over the first screen of a run: shown once, for 1.7 seconds.</summary>
public sealed class StartSceneScript : Component
{
    public const float ShowSeconds = 1.7f;
    public GameObject? startImage;
    public GameObject? startBackground;

    public override void Start()
    {
        if (!LineNumber.FirstStartScene) return;
        startImage?.SetActive(true);
        startBackground?.SetActive(true);
        LineNumber.FirstStartScene = false;
        // The start-up scene hands over to the next screen at once; the splash stays over it until its time is up.
        if (startBackground is { } bg && bg.transform.parent == null) GameObject.DontDestroyOnLoad(bg);
        if (startImage is { } img && img.transform.parent == null) GameObject.DontDestroyOnLoad(img);
        Destroy(startImage, ShowSeconds);
        Destroy(startBackground, ShowSeconds);
    }
}
