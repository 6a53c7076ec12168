using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hakem.Platform;
using Raylib_cs;

namespace Hakem.Desktop.Audio;

/// <summary>
/// Sounds on raylib's audio device: effects as Sound, looping tunes as streamed Music. Without
/// a device every player stays silent and the log says so once.
/// The device opens with the first sound, not at start (the first frame does not need it), and
/// closes again after <see cref="IdleClose"/> seconds of silence: an open device mixes silence on
/// a thread of its own all the time, which keeps a laptop's sound chip awake and, on a sink that
/// does not pace its writer (ALSA's null device), spins a whole core.
/// A sound asked for while the device is closed starts once the frame being made has been shown
/// (<see cref="StartAsked"/>): opening the device and loading a tune cost the frame that shows a
/// new screen 10-13 ms, and a tune starting a frame later is not heard as late. The sounds are
/// made on the thread pool when first named, so that building the first screen does not wait
/// for ten of them; a play waits for its own.
/// </summary>
public sealed unsafe class RaylibAudio : IAudio, IDisposable
{
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly List<Player> players = [];
    readonly ILog log;
    float master = 1f;

    /// <summary>Whether the device is open now.</summary>
    public bool deviceReady { get; private set; }
    bool deviceFailed;
    long lastSound;

    /// <summary>Seconds of silence after which the device closes.</summary>
    public const double IdleClose = 5;

    sealed class ClipData(Task<short[]> making)
    {
        public short[] pcm => making.GetAwaiter().GetResult();
        public byte* wav;
        public int wavLength;
    }

    public RaylibAudio(ILog log)
    {
        this.log = log;
    }

    bool OpenDevice()
    {
        if (deviceReady) return true;
        if (deviceFailed) return false;
        // The sound library loads ALSA as it opens the device, not before: its complaints are
        // taken from here on, and loading it earlier would only hold up the window (4 ms at start).
        AlsaMessages.Quiet();
        // Raylib's own line for a missing device would repeat the one this log writes below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        deviceReady = Raylib.IsAudioDeviceReady();
        if (!deviceReady)
        {
            deviceFailed = true;
            log.Line("Audio: no sound device, the game runs silent" + (AlsaMessages.Count > 0 ? " (ALSA's " + AlsaMessages.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " messages kept out of the terminal)" : ""));
            return false;
        }
        Raylib.SetMasterVolume(master);
        lastSound = System.Diagnostics.Stopwatch.GetTimestamp();
        openedAt = lastSound;
        Interlocked.Exchange(ref mixedFrames, 0);
        Raylib.AttachAudioMixedProcessor(&Count);
        // Streams made from here on hold almost a fifth of a second a buffer, so a tune needs
        // feeding a few times a second rather than every frame.
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        return true;
    }

    /// <summary>Sounds belong to the device: they go with it and load again on their next play.</summary>
    void CloseDevice()
    {
        foreach (var p in players) p.Unload();
        Raylib.DetachAudioMixedProcessor(&Count);
        Raylib.CloseAudioDevice();
        deviceReady = false;
    }

    const int StreamBufferFrames = 4096;
    /// <summary>Frames a second past which a device cannot be playing them: ten times the fastest real one.</summary>
    internal const double UnpacedRate = 2_000_000;
    /// <summary>Seconds the device runs before its pace is judged (its buffers fill at once when it starts).</summary>
    internal const double PaceAfter = 1;
    long openedAt;
    static long mixedFrames;

    /// <summary>Whether a device that mixed <paramref name="mixed"/> frames in the
    /// <paramref name="seconds"/> since it opened takes samples faster than any sound card plays them.</summary>
    internal static bool Unpaced(long mixed, double seconds) => seconds >= PaceAfter && mixed / seconds > UnpacedRate;

    // Runs on the device's thread, under raylib's audio lock, after each period is mixed: it only counts.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Count(void* buffer, uint frames) => Interlocked.Add(ref mixedFrames, frames);

    public float masterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            if (deviceReady) Raylib.SetMasterVolume(master);
        }
    }

    public AudioClip? GetClip(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        if (!Synth.Has(name)) return null;
        // Pure arithmetic on its own arrays: nothing of the game's state is touched off the main thread.
        var data = new ClipData(Task.Run(() => Synth.Make(name)!));
        return clips[name] = new AudioClip(name, () => data.pcm.Length / (float)Synth.Rate, data);
    }

    public IAudioPlayer CreatePlayer()
    {
        var p = new Player(this);
        players.Add(p);
        return p;
    }

    /// <summary>Seconds a streamed tune may go unfed: each of a stream's two buffers holds more.</summary>
    public const double FeedPeriod = 0.05;

    /// <summary>Whether a looping tune plays, which needs feeding even while the screen is still.</summary>
    public bool Streaming
    {
        get
        {
            if (!deviceReady) return false;
            foreach (var p in players)
                if (p.Streaming) return true;
            return false;
        }
    }

    /// <summary>Whether a player was asked to play while the device was closed.</summary>
    bool asked;

    /// <summary>
    /// Starts the sounds asked for while the device was closed, opening it; on the main thread,
    /// after the frame of the engine step that asked for them has been drawn (or was not to be drawn).
    /// </summary>
    public void StartAsked()
    {
        if (!asked) return;
        asked = false;
        foreach (var p in players) p.StartAsked();
        // A tune's first buffers, as a play during the engine's step had them before its frame.
        Update();
    }

    /// <summary>Feeds the streamed tunes; once a frame, on the main thread.</summary>
    public void Update()
    {
        if (!deviceReady) return;
        bool playing = false;
        foreach (var p in players)
        {
            p.Update();
            playing |= p.isPlaying;
        }
        // A sink that takes samples as fast as they come (ALSA's null device, where there is no
        // sound card) makes the device thread mix without a pause and spin a whole core; nothing
        // is heard from it, so the game goes silent instead, as without a device.
        if (Unpaced(Interlocked.Read(ref mixedFrames), System.Diagnostics.Stopwatch.GetElapsedTime(openedAt).TotalSeconds))
        {
            CloseDevice();
            deviceFailed = true;
            log.Line("Audio: the sound device takes samples faster than it could play them, the game runs silent");
            return;
        }
        if (playing) lastSound = System.Diagnostics.Stopwatch.GetTimestamp();
        else if (System.Diagnostics.Stopwatch.GetElapsedTime(lastSound).TotalSeconds > IdleClose) CloseDevice();
    }

    public void Dispose()
    {
        // Before the tunes' memory goes: music streams from it while loaded.
        if (deviceReady) CloseDevice();
        players.Clear();
        foreach (var c in clips.Values)
            if (c.native is ClipData d && d.wav is not null)
            {
                NativeMemory.Free(d.wav);
                d.wav = null;
            }
    }

    sealed class Player(RaylibAudio owner) : IAudioPlayer
    {
        AudioClip? current;
        Sound sound;
        Music music;
        bool hasSound, hasMusic;
        float vol = 1f, pit = 1f;

        public AudioClip? clip
        {
            get => current;
            set { if (value != current) { Unload(); current = value; } }
        }

        public bool loop { get; set; }

        public float volume
        {
            get => vol;
            set { vol = Math.Clamp(value, 0f, 1f); Apply(); }
        }

        public float pitch
        {
            get => pit;
            set { pit = Math.Clamp(value, 0.1f, 4f); Apply(); }
        }

        /// <summary>Asked to play while the device was closed; plays at the owner's <see cref="StartAsked"/>.</summary>
        bool waiting;

        public bool isPlaying => waiting || owner.deviceReady &&
            (hasMusic ? (bool)Raylib.IsMusicStreamPlaying(music) : hasSound && Raylib.IsSoundPlaying(sound));

        void Apply()
        {
            if (hasSound) { Raylib.SetSoundVolume(sound, vol); Raylib.SetSoundPitch(sound, pit); }
            if (hasMusic) { Raylib.SetMusicVolume(music, vol); Raylib.SetMusicPitch(music, pit); }
        }

        bool Load()
        {
            if (current?.native is not ClipData d || !owner.OpenDevice()) return false;
            if (loop && !hasMusic)
            {
                if (hasSound) Unload();
                if (d.wav is null)
                {
                    var bytes = Synth.Wav(d.pcm);
                    // raylib streams from this memory for as long as the music lives.
                    d.wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
                    bytes.CopyTo(new Span<byte>(d.wav, bytes.Length));
                    d.wavLength = bytes.Length;
                }
                sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
                music = Raylib.LoadMusicStreamFromMemory(ext, d.wav, d.wavLength);
                music.Looping = true;
                hasMusic = Raylib.IsMusicValid(music);
            }
            else if (!loop && !hasSound)
            {
                if (hasMusic) Unload();
                fixed (short* data = d.pcm)
                {
                    var wave = new Wave { SampleCount = (uint)d.pcm.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = data };
                    sound = Raylib.LoadSoundFromWave(wave);
                }
                hasSound = Raylib.IsSoundValid(sound);
            }
            Apply();
            return hasSound || hasMusic;
        }

        public void Play()
        {
            if (!owner.deviceReady)
            {
                if (owner.deviceFailed || current is null) return;
                waiting = true;
                owner.asked = true;
                return;
            }
            waiting = false;
            Start();
        }

        public void StartAsked()
        {
            if (!waiting) return;
            waiting = false;
            Start();
        }

        void Start()
        {
            if (!Load()) return;
            owner.lastSound = System.Diagnostics.Stopwatch.GetTimestamp();
            if (hasMusic)
            {
                Raylib.StopMusicStream(music);
                Raylib.PlayMusicStream(music);
            }
            else Raylib.PlaySound(sound);
        }

        public void Stop()
        {
            waiting = false;
            if (hasMusic) Raylib.StopMusicStream(music);
            if (hasSound) Raylib.StopSound(sound);
        }

        public bool Streaming => hasMusic && Raylib.IsMusicStreamPlaying(music);

        public void Update()
        {
            if (hasMusic) Raylib.UpdateMusicStream(music);
        }

        public void Unload()
        {
            if (hasSound) Raylib.UnloadSound(sound);
            if (hasMusic) Raylib.UnloadMusicStream(music);
            hasSound = hasMusic = false;
        }
    }
}
