using Velmora.Engine;

namespace Velmora.Game.Scenes.Tutorial;

/// <summary>The tutorial list and the three tutorials, registered by name.</summary>
public static class TutorialScenes
{
    public const string List = "TutorialList";
    public const string First = "Tutorial";
    public const string Second = "TutorialSecond";
    public const string Third = "TutorialThird";
    /// <summary>Captions of the list and the cards; each tutorial's pages have a table of their own.</summary>
    public const string Table = "Tutorial";
    public static readonly string[] Scenes = { First, Second, Third };

    public static void Register()
    {
        SceneManager.Register(List, TutorialListScene.Build);
        SceneManager.Register(First, TutorialStage.BuildFirst);
        SceneManager.Register(Second, TutorialStage.BuildSecond);
        SceneManager.Register(Third, TutorialPictures.Build);
    }
}
