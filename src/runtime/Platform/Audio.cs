namespace Palisade.Runtime.Platform;

/// <summary>Where audio sources play. The desktop plays synthesized clips; the headless run records.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Volume, pitch or loop changed on a source that may be playing.</summary>
    void Update(AudioSource source);
    bool IsPlaying(AudioSource source);
}

/// <summary>A silent output that remembers what was played, so tests and the headless run can see it.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly HashSet<AudioSource> playing = new();
    public List<string> Played { get; } = new();
    public long PlayCount { get; private set; }
    public int Capacity { get; set; } = 10000;

    public void Play(AudioSource source)
    {
        PlayCount++;
        if (Played.Count < Capacity) Played.Add(source.Clip ?? "");
        if (source.Loop) playing.Add(source);
    }

    public void Stop(AudioSource source) => playing.Remove(source);
    public void Update(AudioSource source) { }
    public bool IsPlaying(AudioSource source) => playing.Contains(source);
}

/// <summary>A playing channel: a clip by name with its volume, pitch and loop flag.</summary>
public sealed class AudioSource : Component
{
    private float volume = 1;
    private float pitch = 1;
    public string? Clip { get; set; }
    public float Volume { get => volume; set { volume = value; if (gameObjectField != null) Engine.Audio.Update(this); } }
    public float Pitch { get => pitch; set { pitch = value; if (gameObjectField != null) Engine.Audio.Update(this); } }
    public bool Loop { get; set; }
    public bool IsPlaying => gameObjectField != null && Engine.Audio.IsPlaying(this);
    public void Play() => Engine.Audio.Play(this);
    public void Stop() => Engine.Audio.Stop(this);
    protected internal override void OnDestroy() => Engine.Audio.Stop(this);
}
