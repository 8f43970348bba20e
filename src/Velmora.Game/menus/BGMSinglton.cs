using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>
/// The menu music object "StartBGM": kept across scene loads, one alive at a time, so the menu
/// music runs on without a break from one menu screen to the next.
/// </summary>
public sealed class BGMSinglton : Component
{
    public const string ObjectName = "StartBGM";
    public const string MenuClip = "menu";

    public static BGMSinglton? instance;
    AudioSource? audioSource;

    public override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        GameObject.DontDestroyOnLoad(gameObject);
        if (instance == null || instance.gameObject.isDestroyed) instance = this;
        else
        {
            // The survivor's music goes on; this copy must not start its own, even for a frame.
            if (audioSource != null)
            {
                audioSource.playOnAwake = false;
                audioSource.enabled = false;
            }
            Destroy(gameObject);
        }
        ReadSwitches();
    }

    /// <summary>Sets the music and sound flags from the store ("on" unless stored otherwise).</summary>
    public static void ReadSwitches()
    {
        LineNumber.BGMplayer = PlayerPrefs.GetString(SettingsKeys.BGM, "on") == "on";
        LineNumber.SEplayer = PlayerPrefs.GetString(SettingsKeys.SE, "on") == "on";
    }

    /// <summary>
    /// Builds a "StartBGM" object into a menu scene: the singleton, a controller that keeps it
    /// silent while the music is switched off, and the streamed, looping menu theme.
    /// </summary>
    public static GameObject Create(World world)
    {
        var go = new GameObject(ObjectName);
        // Order matters: the flags are read, then the controller mutes, then the source wakes.
        go.AddComponent<BGMSinglton>();
        go.AddComponent<BGMController>();
        var source = go.AddComponent<AudioSource>();
        source.clip = MenuClip;
        source.stream = true;
        source.loop = true;
        source.playOnAwake = true;
        source.volume = 0.8f;
        return world.Add(go);
    }
}
