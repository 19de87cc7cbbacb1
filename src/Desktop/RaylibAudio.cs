using System.Runtime.InteropServices;
using Raylib_cs;
using Tallowick.Engine.Audio;
using Tallowick.Engine.Logging;

namespace Tallowick.Desktop;

/// <summary>
/// Sound through raylib's audio device: effects as sounds made from PCM waves, music and ambience
/// as looping streams read from an in-memory WAV. When no device opens (a CI display, a machine
/// without sound) it says so once and every call does nothing.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudio
{
    private readonly Dictionary<string, Sound> _sounds = [];
    private readonly Dictionary<string, (Music Music, nint Data)> _loops = [];
    private readonly HashSet<string> _playingLoops = [];

    private RaylibAudio(bool available) => IsAvailable = available;

    public bool IsAvailable { get; }

    /// <summary>Opens the audio device; falls back to silence when there is none.</summary>
    public static IAudio Open()
    {
        if (NoSoundDevice())
        {
            // Probing would only print the sound library's many lines about cards it cannot find.
            Log.Info("RaylibAudio->Open: no sound device on this machine (no /dev/snd, no sound server), playing without sound");
            return NullAudio.Instance;
        }
        try
        {
            // raylib's own warning would repeat the one line below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio(true);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Reported below like any other missing device.
        }
        Log.Info("RaylibAudio->Open: no audio device, playing without sound");
        return NullAudio.Instance;
    }

    /// <summary>On Linux: no sound card and no PulseAudio or PipeWire server to play through.</summary>
    internal static bool NoSoundDevice()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var cards = Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*").Any();
        if (cards || Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return false;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return true;
        return !File.Exists(Path.Combine(runtime, "pulse", "native")) && !File.Exists(Path.Combine(runtime, "pipewire-0"));
    }

    public void LoadSound(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_sounds.Remove(clip.Name, out var old)) Raylib.UnloadSound(old);
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            _sounds[clip.Name] = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
    }

    public void PlaySound(string name, float volume)
    {
        if (!_sounds.TryGetValue(name, out var sound)) return;
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void StopSound(string name)
    {
        if (_sounds.TryGetValue(name, out var sound)) Raylib.StopSound(sound);
    }

    public void LoadLoop(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        UnloadLoop(clip.Name);
        // The stream reads from this memory for as long as it plays, so it lives until unloaded.
        var wav = clip.ToWav();
        var data = (nint)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>((void*)data, wav.Length));
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = Raylib.LoadMusicStreamFromMemory(type, (byte*)data, wav.Length);
        if (music.FrameCount == 0)
        {
            NativeMemory.Free((void*)data);
            Log.Error("RaylibAudio->LoadLoop: " + clip.Name + " could not be streamed");
            return;
        }
        music.Looping = true;
        _loops[clip.Name] = (music, data);
    }

    public void PlayLoop(string name, float fromSeconds)
    {
        if (!_loops.TryGetValue(name, out var loop)) return;
        Raylib.StopMusicStream(loop.Music);
        Raylib.PlayMusicStream(loop.Music);
        if (fromSeconds > 0) Raylib.SeekMusicStream(loop.Music, fromSeconds);
        _playingLoops.Add(name);
    }

    public void PauseLoop(string name)
    {
        if (!_loops.TryGetValue(name, out var loop)) return;
        Raylib.PauseMusicStream(loop.Music);
        _playingLoops.Remove(name);
    }

    public void ResumeLoop(string name)
    {
        if (!_loops.TryGetValue(name, out var loop)) return;
        Raylib.ResumeMusicStream(loop.Music);
        _playingLoops.Add(name);
    }

    public void StopLoop(string name)
    {
        if (!_loops.TryGetValue(name, out var loop)) return;
        Raylib.StopMusicStream(loop.Music);
        _playingLoops.Remove(name);
    }

    public void SetLoopVolume(string name, float volume)
    {
        if (_loops.TryGetValue(name, out var loop)) Raylib.SetMusicVolume(loop.Music, volume);
    }

    public void Update()
    {
        foreach (var name in _playingLoops) Raylib.UpdateMusicStream(_loops[name].Music);
    }

    private void UnloadLoop(string name)
    {
        if (!_loops.Remove(name, out var loop)) return;
        _playingLoops.Remove(name);
        Raylib.UnloadMusicStream(loop.Music);
        NativeMemory.Free((void*)loop.Data);
    }

    public void Dispose()
    {
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        foreach (var name in _loops.Keys.ToList()) UnloadLoop(name);
        Raylib.CloseAudioDevice();
    }
}
