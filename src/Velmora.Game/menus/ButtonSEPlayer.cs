using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>The click of a button, heard only while sound effects are on.</summary>
public sealed class ButtonSEPlayer : Component
{
    public string sound = "";
    AudioSource? audioSource;

    public override void Start() => audioSource = GetComponent<AudioSource>();

    public void SE()
    {
        if (LineNumber.SEplayer) audioSource?.PlayOneShot(sound);
    }

    /// <summary>Gives a button its sound: a source on its object (its own, if it has one) and the player bound to its clicks.</summary>
    public static ButtonSEPlayer AddTo(GameObject button, string sound)
    {
        if (button.GetComponent<AudioSource>() == null) button.AddComponent<AudioSource>();
        var player = button.AddComponent<ButtonSEPlayer>();
        player.sound = sound;
        button.GetComponent<Button>()?.onClick.Insert(0, player.SE);
        return player;
    }
}
