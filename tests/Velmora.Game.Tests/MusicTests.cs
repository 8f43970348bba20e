/*
 * Checks which sounds and music the game asks for, using a recording audio device instead of a
 * real one. The MusicTests constructor puts a RecordingAudio into the static AudioSource.Backend,
 * and Dispose replaces it with a SilentAudio. A test builds a StageFixture or loads registered
 * menu scenes, steps the host where needed, then reads the recorded plays, stops, seeks and
 * one-shots. Time does not pass in the recorder, so playback positions change only through Play,
 * Seek or the test itself. Tests about menu music call Clear after building the fixture, so that
 * the stage's own sounds do not count.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>Records what the game asks of the sound device, and plays back positions a test sets.</summary>
internal sealed class RecordingAudio : IAudioBackend
{
    public readonly List<(AudioSource source, string clip, bool stream)> plays = new();
    public readonly List<(AudioSource source, string clip)> oneShots = new();
    public readonly List<AudioSource> stops = new();
    public readonly List<(AudioSource source, float seconds)> seeks = new();
    /// <summary>
    /// Keyed by reference, so two sources have separate entries however they define equality. Play
    /// creates the entry; a test overwrites it to pretend that time has passed.
    /// </summary>
    public readonly Dictionary<AudioSource, float> positions = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<AudioSource> playing = new(ReferenceEqualityComparer.Instance);

    public void Play(AudioSource source, string clip, float volume, bool loop, bool stream)
    {
        plays.Add((source, clip, stream));
        playing.Add(source);
        positions[source] = 0;
    }

    public void PlayOneShot(AudioSource source, string clip, float volume) => oneShots.Add((source, clip));

    public void Stop(AudioSource source)
    {
        // Only a source that was playing is recorded, so a stop on an idle source leaves no trace
        // and a second stop in a row does not count twice.
        if (playing.Remove(source)) stops.Add(source);
    }

    public void SetVolume(AudioSource source, float volume) { }
    /// <summary>
    /// A stopped source reports 0 although its last position stays in the dictionary. Play fills
    /// both collections, so the lookup finds a key for any playing source.
    /// </summary>
    public float Position(AudioSource source) => playing.Contains(source) ? positions[source] : 0;

    public void Seek(AudioSource source, float seconds)
    {
        seeks.Add((source, seconds));
        positions[source] = seconds;
    }

    public bool IsPlaying(AudioSource source) => playing.Contains(source);

    /// <summary>Forgets what was recorded so far (a fixture's own stage music, say).</summary>
    public void Clear()
    {
        // The playing set and the positions stay as they are: a source started before Clear still
        // counts as playing, and stopping it later is recorded.
        plays.Clear(); oneShots.Clear(); stops.Clear(); seeks.Clear();
    }
}

public sealed class MusicTests : IDisposable
{
    readonly RecordingAudio audio = new();

    /// <summary>
    /// The backend is static, so it must be in place before a test builds its fixture. xUnit makes
    /// a new instance for each test case, which therefore starts with empty lists.
    /// </summary>
    public MusicTests() => AudioSource.Backend = audio;
    public void Dispose() => AudioSource.Backend = new SilentAudio();

    static StageDescription Line(bool highSpeed = false)
    {
        var d = StageFixture.Line(new KindDesc { kind = 1 });
        d.highSpeed = highSpeed;
        return d;
    }

    static AudioSource StageMusic() => GameObject.FindWithTag(BGMController.StageTag)!.GetComponent<AudioSource>()!;

    /// <summary>Two menu screens that each bring their own "StartBGM", as the real menus do.</summary>
    static void RegisterMenus()
    {
        // Registering only stores how to build the scene; the music object is made when a test
        // loads it.
        SceneManager.Register("MenuA", w => BGMSinglton.Create(w));
        SceneManager.Register("MenuB", w => BGMSinglton.Create(w));
    }

    [Theory]
    [InlineData(false, "stage")]
    [InlineData(true, "stage-highspeed")]
    public void A_stage_plays_its_theme_streamed_and_a_high_speed_line_its_own(bool highSpeed, string clip)
    {
        var f = new StageFixture(Line(highSpeed));
        f.Host.Step(1);
        var play = Assert.Single(audio.plays);
        Assert.Same(StageMusic(), play.source);
        Assert.Equal(clip, play.clip);
        Assert.True(play.stream);
        // The marker object is looked up by name: it must exist on a high-speed line and be absent
        // on an ordinary one.
        Assert.Equal(highSpeed, f.World.Find(BGMController.HighSpeedMarker) != null);
    }

    [Theory]
    [InlineData(127.5f, null)]
    [InlineData(128.0f, null)]
    [InlineData(128.02f, 1f)]
    [InlineData(140f, 1f)]
    public void Stage_music_past_128_seconds_jumps_back_to_1_second(float position, float? seekTo)
    {
        var f = new StageFixture(Line());
        f.Host.Step(1);
        var music = StageMusic();
        // Set after the first step, because Play puts the position back to 0. The next step then
        // sees the value: 128.02 leads to a seek to 1, while exactly 128.0 does not.
        audio.positions[music] = position;
        f.Host.Step(1);
        if (seekTo is { } to)
        {
            // The tuple checks source and target together. Seek also writes 1 into the positions,
            // and nothing moves it on, so the 30 steps below stay far under the limit.
            Assert.Equal((music, to), Assert.Single(audio.seeks));
            // It goes on from there: no second jump while it plays the stretch again.
            f.Host.Step(30);
            Assert.Single(audio.seeks);
        }
        else Assert.Empty(audio.seeks);
        // The jump is a seek within a running clip; a stop and restart would show up here.
        Assert.Empty(audio.stops);
    }

    [Theory]
    [InlineData("on", true)]
    [InlineData("off", false)]
    [InlineData(null, true)]
    public void The_stored_music_switch_decides_whether_menu_and_stage_music_play(string? stored, bool heard)
    {
        var f = new StageFixture(Line());
        audio.Clear();
        // With null the preference stays unset, and the expected result is the same as for "on":
        // music plays by default.
        if (stored != null) PlayerPrefs.SetString(SettingsKeys.BGM, stored);
        RegisterMenus();
        SceneManager.LoadScene("MenuA");
        Assert.Equal(heard, LineNumber.BGMplayer);
        Assert.Equal(heard, audio.plays.Any(p => p.clip == BGMSinglton.MenuClip));

        // Entering a stage removes the menu music first, as the stage list does.
        GameObject.Destroy(GameObject.Find(BGMSinglton.ObjectName));
        SceneManager.LoadScene("TestLine");
        f.Host.Step(3);
        Assert.Equal(heard, StageMusic().enabled);
        Assert.Equal(heard, audio.plays.Any(p => p.clip == "stage"));
    }

    [Fact]
    public void One_menu_music_object_lives_across_menu_scenes_and_never_restarts()
    {
        _ = new StageFixture(Line());
        audio.Clear();
        RegisterMenus();
        SceneManager.LoadScene("MenuA");
        var first = GameObject.Find(BGMSinglton.ObjectName)!;
        var firstSource = first.GetComponent<AudioSource>()!;
        // Changed after the first menu has loaded, so the later assertion on SEplayer depends on
        // the copies that arrive with the following scenes.
        PlayerPrefs.SetString(SettingsKeys.SE, "off");

        foreach (var scene in new[] { "MenuB", "MenuA", "MenuB" })
        {
            SceneManager.LoadScene(scene);
            // Checked straight after the load, with no step between: a surplus copy must already
            // be gone from the world by then, and the survivor must be the first object.
            Assert.Same(first, Assert.Single(World.Current!.AllObjects, o => o.name == BGMSinglton.ObjectName));
        }
        // Four menu loads, one play: the copies that were removed must not have started the clip,
        // not even briefly.
        Assert.Same(firstSource, Assert.Single(audio.plays).source);
        Assert.DoesNotContain(firstSource, audio.stops);
        // Every copy that arrives reads the switches again, even the copies that are removed.
        Assert.False(LineNumber.SEplayer);

        // Once removed (on the way into a stage), the next menu's copy takes over and plays.
        GameObject.Destroy(first);
        SceneManager.LoadScene("MenuA");
        var next = GameObject.Find(BGMSinglton.ObjectName)!;
        Assert.NotSame(first, next);
        Assert.Same(next.GetComponent<BGMSinglton>(), BGMSinglton.instance);
        // One play from the first object and one from its successor.
        Assert.Equal(2, audio.plays.Count);
    }

    [Fact]
    public void Switching_the_menu_music_source_off_stops_it_and_on_plays_it_again()
    {
        _ = new StageFixture(Line());
        audio.Clear();
        RegisterMenus();
        SceneManager.LoadScene("MenuA");
        var source = GameObject.Find(BGMSinglton.ObjectName)!.GetComponent<AudioSource>()!;
        source.enabled = false;
        // The predicate limits the check to this source, so stops of other sources do not disturb
        // it.
        Assert.Equal(source, Assert.Single(audio.stops, x => x == source));
        source.enabled = true;
        // The load gives the first play and switching the source back on the second.
        Assert.Equal(2, audio.plays.Count(p => p.source == source && p.clip == BGMSinglton.MenuClip));
    }

    [Fact]
    public void Every_sound_a_stage_names_has_its_file()
    {
        var f = new StageFixture(Line());
        var content = GameBoot.FindContent();
        var objects = f.World.AllObjects;
        // Streamed sources are left out because their clips lie in the music folder as .ogg, not
        // in sounds as .wav. OfType drops the nulls from objects that lack the component, and
        // empty names mean no sound is set.
        var sounds = objects.Select(o => o.GetComponent<AudioSource>()).OfType<AudioSource>().Where(a => !a.stream).Select(a => a.clip)
            .Concat(objects.Select(o => o.GetComponent<ButtonSEPlayer>()).OfType<ButtonSEPlayer>().Select(p => p.sound))
            .Where(c => c.Length > 0).Distinct().ToList();
        // Both clips of the controller are taken, whichever this line would play, so the
        // high-speed theme is checked on an ordinary line too.
        var music = objects.Select(o => o.GetComponent<BGMController>()).OfType<BGMController>().SelectMany(c => new[] { c.clip1, c.clip2 }).ToList();
        // Assert.All passes on an empty list, so these two known names show that the collecting
        // found something.
        Assert.Contains("dispatch", sounds);
        Assert.Contains("stage-highspeed", music);
        Assert.All(sounds, c => Assert.True(File.Exists(Path.Combine(content, "sounds", c + ".wav")), c));
        Assert.All(music.Append(BGMSinglton.MenuClip), c => Assert.True(File.Exists(Path.Combine(content, "music", c + ".ogg")), c));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dispatch_control_sounds_only_while_sound_effects_are_on(bool soundOn)
    {
        var f = new StageFixture(Line());
        f.Host.Step(2);
        LineNumber.SEplayer = soundOn;
        Assert.True(f.Press("LocalImage"));
        f.Host.Step(1);
        // The whole array is compared, so a sound played twice fails as well as a missing one.
        Assert.Equal(soundOn ? new[] { "dispatch" } : Array.Empty<string>(), audio.oneShots.Select(s => s.clip).ToArray());
        // The dispatch itself happens either way.
        Assert.NotEmpty(f.World.FindAllWithTag("1"));
    }
}
