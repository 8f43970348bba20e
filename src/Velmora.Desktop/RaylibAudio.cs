using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Sound through the window's audio device. Short sounds are content/sounds/NAME.wav, loaded whole
/// when first played, each source on its own alias so that sources playing the same clip do not
/// cut each other off. Music (a streamed source) is content/music/NAME.ogg, decoded a little at a
/// time as it plays; a looping short sound streams its wav the same way so that it can loop.
/// </summary>
public sealed class RaylibAudio(string soundDir, string musicDir) : IAudioBackend, IDisposable
{
    const int OneShotVoices = 4;

    sealed class Clip
    {
        public Sound sound;
        public Sound[] voices = Array.Empty<Sound>();
        public int next;
        public float length;
    }

    sealed class Playing
    {
        public Music? music;
        public Sound? alias;
        public readonly Stopwatch clock = new();
        public float length;
    }

    readonly Dictionary<string, Clip?> clips = new(StringComparer.Ordinal);
    readonly HashSet<string> unreadable = new(StringComparer.Ordinal);
    readonly Dictionary<AudioSource, Playing> playing = new(ReferenceEqualityComparer.Instance);

    /// <summary>The window's audio backend, or null (after one warning) when no audio device could be opened.</summary>
    public static RaylibAudio? TryOpen(string soundDir, string musicDir)
    {
        try
        {
            using (new QuietNative()) Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio(soundDir, musicDir);
            Log.Warn("no audio device; the game runs silent");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warn("audio is unavailable (" + e.Message + "); the game runs silent");
        }
        return null;
    }

    string SoundPath(string clip) => Path.Combine(soundDir, clip + ".wav");
    string MusicPath(string clip) => Path.Combine(musicDir, clip + ".ogg");

    /// <summary>Warns once per missing or unreadable file, not on every play.</summary>
    bool Readable(string path)
    {
        if (unreadable.Contains(path)) return false;
        if (File.Exists(path)) return true;
        Log.Warn($"sound file {path} not found");
        unreadable.Add(path);
        return false;
    }

    Clip? Load(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        var path = SoundPath(name);
        Clip? clip = null;
        if (Readable(path))
        {
            var wave = Raylib.LoadWave(path);
            if (wave.SampleCount == 0 || wave.SampleRate == 0)
            {
                Log.Warn($"sound \"{name}\": {path} could not be read");
                Raylib.UnloadWave(wave);
            }
            else
            {
                clip = new Clip { sound = Raylib.LoadSoundFromWave(wave), length = (float)wave.SampleCount / wave.SampleRate };
                Raylib.UnloadWave(wave);
                clip.voices = new Sound[OneShotVoices];
                for (var i = 0; i < OneShotVoices; i++) clip.voices[i] = Raylib.LoadSoundAlias(clip.sound);
            }
        }
        clips[name] = clip;
        return clip;
    }

    Music? OpenStream(string path)
    {
        if (!Readable(path)) return null;
        var music = Raylib.LoadMusicStream(path);
        if (Raylib.IsMusicValid(music)) return music;
        Log.Warn($"{path} could not be read as music");
        unreadable.Add(path);
        return null;
    }

    public void Play(AudioSource source, string clip, float volume, bool loop, bool stream)
    {
        Stop(source);
        var p = new Playing();
        if (stream || loop)
        {
            if (OpenStream(stream ? MusicPath(clip) : SoundPath(clip)) is not { } music) return;
            music.Looping = loop;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            p.music = music;
            p.length = Raylib.GetMusicTimeLength(music);
        }
        else
        {
            if (Load(clip) is not { } c) return;
            var alias = Raylib.LoadSoundAlias(c.sound);
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
            p.alias = alias;
            p.length = c.length;
        }
        p.clock.Start();
        playing[source] = p;
    }

    public void PlayOneShot(AudioSource source, string clip, float volume)
    {
        if (Load(clip) is not { } c) return;
        var voice = c.voices[c.next];
        c.next = (c.next + 1) % c.voices.Length;
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (!playing.Remove(source, out var p)) return;
        if (p.music is { } m) { Raylib.StopMusicStream(m); Raylib.UnloadMusicStream(m); }
        if (p.alias is { } a) { Raylib.StopSound(a); Raylib.UnloadSoundAlias(a); }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!playing.TryGetValue(source, out var p)) return;
        if (p.music is { } m) Raylib.SetMusicVolume(m, volume);
        if (p.alias is { } a) Raylib.SetSoundVolume(a, volume);
    }

    public float Position(AudioSource source)
    {
        if (!playing.TryGetValue(source, out var p)) return 0;
        if (p.music is { } m) return Raylib.GetMusicTimePlayed(m);
        return Math.Min(p.length, (float)p.clock.Elapsed.TotalSeconds);
    }

    public void Seek(AudioSource source, float seconds)
    {
        if (!playing.TryGetValue(source, out var p)) return;
        if (p.music is { } m) Raylib.SeekMusicStream(m, Math.Clamp(seconds, 0, p.length));
        // Short sounds cannot seek; they only play from the start.
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!playing.TryGetValue(source, out var p)) return false;
        if (p.music is { } m) return Raylib.IsMusicStreamPlaying(m);
        return p.alias is { } a && Raylib.IsSoundPlaying(a);
    }

    /// <summary>Feeds the streams; call once a frame.</summary>
    public void Update()
    {
        foreach (var p in playing.Values)
            if (p.music is { } m) Raylib.UpdateMusicStream(m);
    }

    public void Dispose()
    {
        foreach (var source in playing.Keys.ToArray()) Stop(source);
        foreach (var c in clips.Values)
        {
            if (c == null) continue;
            foreach (var v in c.voices) Raylib.UnloadSoundAlias(v);
            Raylib.UnloadSound(c.sound);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Sends the native layers' output (standard output goes to standard error, see Stdio) to
/// /dev/null for a moment: probing for a sound device on a machine without one makes the system's
/// sound libraries print dozens of lines, and the game says it once, in its own words.
/// </summary>
sealed partial class QuietNative : IDisposable
{
    const int WriteOnly = 1;
    static readonly int[] Fds = { 1, 2 };
    readonly int[] saved = { -1, -1 };
    readonly int devNull = -1;

    [LibraryImport("libc", EntryPoint = "dup")] private static partial int Dup(int fd);
    [LibraryImport("libc", EntryPoint = "dup2")] private static partial int Dup2(int from, int to);
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)] private static partial int Open(string path, int flags);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int Close(int fd);

    public QuietNative()
    {
        if (!OperatingSystem.IsLinux()) return;
        Console.Error.Flush();
        devNull = Open("/dev/null", WriteOnly);
        if (devNull < 0) return;
        for (var i = 0; i < Fds.Length; i++)
        {
            saved[i] = Dup(Fds[i]);
            if (saved[i] >= 0) _ = Dup2(devNull, Fds[i]);
        }
    }

    public void Dispose()
    {
        if (devNull < 0) return;
        for (var i = 0; i < Fds.Length; i++)
        {
            if (saved[i] < 0) continue;
            _ = Dup2(saved[i], Fds[i]);
            _ = Close(saved[i]);
        }
        _ = Close(devNull);
    }
}
