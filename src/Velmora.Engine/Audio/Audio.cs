namespace Velmora.Engine;

/// <summary>Where sound goes. The headless host keeps the silent one.</summary>
public interface IAudioBackend
{
    /// <summary>
    /// Starts the clip on the source, replacing what it played. A streamed clip is music
    /// (content/music/NAME.ogg) decoded as it plays; others are short sounds (content/sounds/NAME.wav).
    /// </summary>
    void Play(AudioSource source, string clip, float volume, bool loop, bool stream);
    /// <summary>A short sound over whatever the source is playing.</summary>
    void PlayOneShot(AudioSource source, string clip, float volume);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>Seconds into the clip the source is playing; 0 when it plays nothing.</summary>
    float Position(AudioSource source);
    void Seek(AudioSource source, float seconds);
    bool IsPlaying(AudioSource source);
}

public sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioSource source, string clip, float volume, bool loop, bool stream) { }
    public void PlayOneShot(AudioSource source, string clip, float volume) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public float Position(AudioSource source) => 0;
    public void Seek(AudioSource source, float seconds) { }
    public bool IsPlaying(AudioSource source) => false;
}

/// <summary>A sound player on a scene object. Disabling it stops it; enabling it again plays it if it plays on wake.</summary>
public sealed class AudioSource : Component
{
    public static IAudioBackend Backend { get; set; } = new SilentAudio();

    /// <summary>Name of the clip, without extension: under content/music when streamed, content/sounds otherwise.</summary>
    public string clip = "";
    public bool loop;
    public bool playOnAwake;
    /// <summary>Music: read from its file while it plays rather than loaded whole.</summary>
    public bool stream;
    float vol = 1;
    /// <summary>How many times a sound was started here (one-shots included): lets tests and the driver see sounds in the silent host.</summary>
    public int playCount { get; private set; }
    /// <summary>The clip last started with <see cref="Play"/>, whatever <see cref="clip"/> says now.</summary>
    public string playingClip { get; private set; } = "";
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
        playingClip = clip;
        Backend.Play(this, clip, vol, loop, stream);
    }

    public void PlayOneShot(string? oneShot = null)
    {
        var c = oneShot ?? clip;
        if (!enabled || c.Length == 0) return;
        playCount++;
        Backend.PlayOneShot(this, c, vol);
    }

    public void Stop()
    {
        playingClip = "";
        Backend.Stop(this);
    }

    public bool isPlaying => Backend.IsPlaying(this);

    public float time
    {
        get => Backend.Position(this);
        set => Backend.Seek(this, value);
    }

    internal override void EnabledChanged()
    {
        // Only a source that is in a scene and awake acts; a template being set up does not.
        if (!awoken || gameObject.isDestroyed) return;
        if (!enabled) Stop();
        else if (playOnAwake) Play();
    }

    public override void OnDestroy() => Backend.Stop(this);
}
