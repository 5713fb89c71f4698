/*
 * Turns calls on audio sources into raylib playback, with clips held as 16-bit PCM from
 * construction on. Play sends a source down one of two paths: a one-shot borrows one of its clip's
 * preloaded voices, while a looping source, or a clip without voices, gets its own stream. A
 * source sits in at most one of the two maps, because Play stops it before starting it again.
 * Streams run dry unless Pump is called regularly; Pump also closes those that have played out.
 */
using Raylib_cs;

namespace Palisade.Desktop.Audio;

/// <summary>
/// Plays the synthesized clips through raylib. One-shot clips get a few voices each (aliases of one
/// sound), so a volley of arrows does not cut itself off; looping sources stream their clip so the
/// loop point is sample-exact.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 5;
    private const int StreamChunk = 4096;

    private sealed class Voices
    {
        public Sound Base;
        public readonly Sound[] All = new Sound[VoicesPerClip];
        /// <summary>
        /// Mirrors oneShots: when a voice is stopped or changes hands, both must change together,
        /// or Stop on the old source would silence the new one.
        /// </summary>
        public readonly AudioSource?[] Owner = new AudioSource?[VoicesPerClip];
        public readonly long[] StartedAt = new long[VoicesPerClip];
    }

    private sealed class StreamChannel
    {
        public AudioStream Stream;
        public short[] Pcm = Array.Empty<short>();
        public int Position;
        public bool Loop;
        public bool Draining;
        public int DrainChunks;
    }

    private readonly Dictionary<string, short[]> pcm = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Voices> voices = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, (Voices clip, int voice)> oneShots = new();
    private readonly Dictionary<AudioSource, StreamChannel> streams = new();
    /// <summary>
    /// Pump gathers played-out streams here and stops them after its loop, so streams is not
    /// changed while being enumerated.
    /// </summary>
    private readonly List<AudioSource> finished = new();
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    private readonly RuntimeLog log;
    private readonly short[] chunk = new short[StreamChunk];
    private long serial;
    private float musicVolume = 1;

    /// <summary>The clip that is the music: the player's music level applies to it alone.</summary>
    public const string MusicClip = "theme";

    /// <summary>The player's music level, on top of the music source's own volume.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (value == musicVolume) return;
            musicVolume = value;
            foreach (var (source, ch) in streams)
                if (source.Clip == MusicClip) Raylib.SetAudioStreamVolume(ch.Stream, Volume(source));
        }
    }

    public RaylibAudioOutput(IReadOnlyDictionary<string, float[]> clips, RuntimeLog log)
    {
        this.log = log;
        // Must come before any LoadAudioStream: Feed hands over StreamChunk samples at a time, and
        // the stream's buffers have to be that long. One chunk lasts about 93 ms.
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        foreach (var (name, samples) in clips)
        {
            var data = SoundSynth.ToPcm16(samples);
            pcm[name] = data;
            // A looping clip gets PCM but no voices, and Play takes that absence as the sign to
            // stream it.
            if (SoundSynth.IsLoop(name)) continue;
            var v = new Voices();
            fixed (short* p = data)
            {
                var wave = new Wave { SampleCount = (uint)data.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                v.Base = Raylib.LoadSoundFromWave(wave);
            }
            v.All[0] = v.Base;
            for (int i = 1; i < VoicesPerClip; i++) v.All[i] = Raylib.LoadSoundAlias(v.Base);
            voices[name] = v;
        }
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (string.IsNullOrEmpty(clip)) return;
        // Frees the voice or stream this source still holds, so a restart leaves no orphan
        // playing. An unknown clip name therefore silences the source, while an empty one has
        // already returned and changes nothing.
        Stop(source);
        if (!pcm.TryGetValue(clip, out var data))
        {
            if (reportedUnknown.Add(clip)) log.Write($"no sound named {clip}");
            return;
        }
        if (source.Loop || !voices.ContainsKey(clip)) StartStream(source, data);
        else StartVoice(source, voices[clip]);
    }

    private void StartVoice(AudioSource source, Voices v)
    {
        int pick = -1;
        long oldest = long.MaxValue;
        for (int i = 0; i < VoicesPerClip; i++)
        {
            if (!Raylib.IsSoundPlaying(v.All[i])) { pick = i; break; }
            // With no idle voice, the one started longest ago is taken over: start serials 7, 3,
            // 9, 5 and 8 pick the second.
            if (v.StartedAt[i] < oldest) { oldest = v.StartedAt[i]; pick = i; }
        }
        // The source losing its voice is forgotten, so a later Stop or Update on it cannot touch
        // the new owner's sound.
        if (v.Owner[pick] is { } previous) oneShots.Remove(previous);
        var s = v.All[pick];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, Volume(source));
        Raylib.SetSoundPitch(s, Pitch(source));
        Raylib.PlaySound(s);
        v.Owner[pick] = source;
        v.StartedAt[pick] = ++serial;
        oneShots[source] = (v, pick);
    }

    private void StartStream(AudioSource source, short[] data)
    {
        var ch = new StreamChannel
        {
            Stream = Raylib.LoadAudioStream(SoundSynth.SampleRate, 16, 1),
            Pcm = data,
            Loop = source.Loop,
        };
        Raylib.SetAudioStreamVolume(ch.Stream, Volume(source));
        Raylib.SetAudioStreamPitch(ch.Stream, Pitch(source));
        Feed(ch);
        Raylib.PlayAudioStream(ch.Stream);
        streams[source] = ch;
    }

    public void Stop(AudioSource source)
    {
        if (oneShots.Remove(source, out var shot))
        {
            Raylib.StopSound(shot.clip.All[shot.voice]);
            shot.clip.Owner[shot.voice] = null;
        }
        if (streams.Remove(source, out var ch)) Close(ch);
    }

    public void Update(AudioSource source)
    {
        if (oneShots.TryGetValue(source, out var shot))
        {
            var s = shot.clip.All[shot.voice];
            Raylib.SetSoundVolume(s, Volume(source));
            Raylib.SetSoundPitch(s, Pitch(source));
        }
        if (streams.TryGetValue(source, out var ch))
        {
            Raylib.SetAudioStreamVolume(ch.Stream, Volume(source));
            Raylib.SetAudioStreamPitch(ch.Stream, Pitch(source));
            ch.Loop = source.Loop;
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (oneShots.TryGetValue(source, out var shot)) return Raylib.IsSoundPlaying(shot.clip.All[shot.voice]);
        // A stream counts as playing until it is removed, so a non-looping one still reports true
        // during its silent tail.
        return streams.ContainsKey(source);
    }

    /// <summary>Keeps the streams fed; called once per displayed frame.</summary>
    public void Pump()
    {
        foreach (var (source, ch) in streams)
        {
            Feed(ch);
            // The chunk in which the clip runs out counts as 1 and may still hold sound. Once two
            // more are accepted, it has left the stream's two buffers and closing cuts nothing
            // off.
            if (ch.Draining && ch.DrainChunks > 2) finished.Add(source);
        }
        foreach (var s in finished) Stop(s);
        finished.Clear();
    }

    private void Feed(StreamChannel ch)
    {
        // raylib streams are double-buffered, so two rounds refill as much as can be free at once.
        for (int round = 0; round < 2 && Raylib.IsAudioStreamProcessed(ch.Stream); round++)
        {
            for (int i = 0; i < StreamChunk; i++)
            {
                if (ch.Position >= ch.Pcm.Length)
                {
                    // Rewinding in mid-chunk leaves no gap at the loop point. Without Loop the
                    // rest is padded with zeros: a 10000-sample clip puts 1808 samples and 2288
                    // zeros in its third chunk.
                    if (ch.Loop) ch.Position = 0;
                    else { chunk[i] = 0; ch.Draining = true; continue; }
                }
                chunk[i] = ch.Pcm[ch.Position++];
            }
            if (ch.Draining) ch.DrainChunks++;
            fixed (short* p = chunk) Raylib.UpdateAudioStream(ch.Stream, p, StreamChunk);
        }
    }

    private static void Close(StreamChannel ch)
    {
        Raylib.StopAudioStream(ch.Stream);
        Raylib.UnloadAudioStream(ch.Stream);
    }

    private float Volume(AudioSource s) => OutputVolume(s.Volume, s.Clip, musicVolume);

    /// <summary>What the output plays a source at: its own volume, times the music level for the music.</summary>
    public static float OutputVolume(float volume, string? clip, float music)
    {
        // A non-finite volume means silence, whereas a non-finite music level means full. With
        // volume 0.8 and music 0.5, the theme plays at 0.4 and another clip at 0.8.
        float v = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        return clip == MusicClip ? v * music : v;
    }
    private static float Pitch(AudioSource s) => float.IsFinite(s.Pitch) ? Math.Clamp(s.Pitch, 0.1f, 4f) : 1f;

    public void Dispose()
    {
        foreach (var ch in streams.Values) Close(ch);
        streams.Clear();
        foreach (var v in voices.Values)
        {
            // Aliases share the base sound's sample data, so they go first; index 0 is the base
            // itself and is left to UnloadSound.
            for (int i = 1; i < VoicesPerClip; i++) Raylib.UnloadSoundAlias(v.All[i]);
            Raylib.UnloadSound(v.Base);
        }
        voices.Clear();
    }
}
