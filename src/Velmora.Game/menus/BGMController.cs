using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>
/// Music that follows the music switch. On the stage's "LevelBGM" object it picks the stage theme
/// (the high-speed one where the scene has a "Shinkansen" object) and repeats 1 s to 128 s of it.
/// </summary>
public sealed class BGMController : Component
{
    public const string StageTag = "LevelBGM";
    public const string HighSpeedMarker = "Shinkansen";
    public const float LoopEnd = 128f;
    public const float LoopStart = 1f;

    AudioSource? audioSource;
    public string clip1 = "";
    public string clip2 = "";

    public override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null) return;
        if (!LineNumber.BGMplayer)
        {
            audioSource.enabled = false;
            return;
        }
        audioSource.enabled = true;
        if (tag != StageTag) return;
        audioSource.clip = GameObject.Find(HighSpeedMarker) != null ? clip2 : clip1;
        audioSource.Play();
    }

    public override void Update()
    {
        if (tag == StageTag && audioSource != null && audioSource.time > LoopEnd) audioSource.time = LoopStart;
    }

    /// <summary>
    /// Adds the stage music to a built stage scene; call after everything else is in, so the
    /// "Shinkansen" marker is already there when the music picks its clip.
    /// </summary>
    public static GameObject AddStageMusic(World world, bool highSpeed)
    {
        if (highSpeed && world.Find(HighSpeedMarker) == null) world.Add(new GameObject(HighSpeedMarker));
        var go = new GameObject("StageBGM") { tag = StageTag };
        var source = go.AddComponent<AudioSource>();
        source.stream = true;
        source.loop = true;
        source.volume = 0.7f;
        var controller = go.AddComponent<BGMController>();
        controller.clip1 = "stage";
        controller.clip2 = "stage-highspeed";
        return world.Add(go);
    }
}
