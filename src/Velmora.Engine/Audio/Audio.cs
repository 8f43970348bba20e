namespace Velmora.Engine;

/// <summary>Where sound goes. The headless host keeps the silent one.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, string clip, float volume, bool loop);
    void PlayOneShot(AudioSource source, string clip, float volume);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    float Position(AudioSource source);
    void Seek(AudioSource source, float seconds);
    bool IsPlaying(AudioSource source);
}

public sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioSource source, string clip, float volume, bool loop) { }
    public void PlayOneShot(AudioSource source, string clip, float volume) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public float Position(AudioSource source) => 0;
    public void Seek(AudioSource source, float seconds) { }
    public bool IsPlaying(AudioSource source) => false;
}

/// <summary>A sound player on a scene object.</summary>
public sealed class AudioSource : Component
{
    public static IAudioBackend Backend { get; set; } = new SilentAudio();

    /// <summary>Name of the sound under content/sounds, without extension.</summary>
    public string clip = "";
    public bool loop;
    public bool playOnAwake;
    float vol = 1;
    /// <summary>How many times a sound was started here (one-shots included): lets tests and the driver see sounds in the silent host.</summary>
    public int playCount { get; private set; }
    internal override bool WantsUpdate => false;

    public float volume
    {
        get => vol;
        set { vol = Math.Clamp(value, 0, 1); Backend.SetVolume(this, vol); }
    }

    public override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (!enabled || clip.Length == 0) return;
        playCount++;
        Backend.Play(this, clip, vol, loop);
    }

    public void PlayOneShot(string? oneShot = null)
    {
        var c = oneShot ?? clip;
        if (!enabled || c.Length == 0) return;
        playCount++;
        Backend.PlayOneShot(this, c, vol);
    }

    public void Stop() => Backend.Stop(this);
    public bool isPlaying => Backend.IsPlaying(this);

    public float time
    {
        get => Backend.Position(this);
        set => Backend.Seek(this, value);
    }

    public override void OnDestroy() => Backend.Stop(this);
}
