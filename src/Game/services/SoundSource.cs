using System.Collections;
using Tallowick.Engine.Audio;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;

namespace Tallowick.Game.Services;

/// <summary>
/// One effect channel with its own clips, loaded in the background when the channel starts. A
/// channel plays one clip at a time; <see cref="Play"/> walks its clips round-robin.
/// </summary>
public sealed class SoundSource : Node
{
    private readonly List<SoundSource> _sources;
    private string? _playing;

    /// <param name="sources">The channels still loading, in creation order (the manager's list).</param>
    public SoundSource(string name, List<SoundSource> sources, params string[] clipNames) : base(name)
    {
        _sources = sources;
        this.clipNames = [.. clipNames];
        clipIndex = 0;
        sources.Add(this);
    }

    /// <summary>The clips to load, from "Sound/" + name.</summary>
    public readonly List<string> clipNames;

    /// <summary>The loaded clips, in the order of <see cref="clipNames"/>.</summary>
    public readonly List<AudioClip> clips = [];

    public int clipIndex;

    /// <summary>Makes a clip of that name ("Sound/" + name); the manager's loader.</summary>
    public Func<string, AudioClip?> loadClip = SoundSynth.Render;

    private IAudio Audio => Host?.Audio ?? NullAudio.Instance;

    private string Key(AudioClip clip) => Name + "/" + clip.Name;

    protected override void OnStart()
    {
        if (!_sources.Contains(this)) return;
        StartRoutine(LoadClips());
    }

    private IEnumerator LoadClips()
    {
        // One channel loads at a time, in the order they were made.
        if (_sources.Count > 0 && _sources[0] != this) yield return new WaitUntil(() => _sources.Count == 0 || _sources[0] == this);
        clips.Clear();
        foreach (var name in clipNames)
        {
            var load = Task.Run(() => loadClip(name));
            yield return new WaitUntil(() => load.IsCompleted);
            if (load.IsCompletedSuccessfully && load.Result is { } clip)
            {
                Audio.LoadSound(new AudioClip(Name + "/" + clip.Name, clip.SampleRate, clip.Samples));
                clips.Add(clip);
            }
            else
            {
                Log.Error("SoundSource->LoadClips: Sound/" + name + " could not be loaded");
            }
        }
        _sources.Remove(this);
    }

    /// <summary>Plays the next clip of the channel (the first call plays the second clip).</summary>
    public void Play()
    {
        if (clips.Count == 0) return;
        clipIndex++;
        Start(clips[clipIndex % clips.Count]);
    }

    /// <summary>Plays the named clip of the channel from its start.</summary>
    public void PlayClip(string clipName)
    {
        if (!clipNames.Contains(clipName))
        {
            Log.Error("Sound " + clipName + " not loaded");
            return;
        }
        var clip = clips.Find(c => c.Name == clipName);
        if (clip is not null) Start(clip);
    }

    public void Stop()
    {
        if (_playing is null) return;
        Audio.StopSound(_playing);
        _playing = null;
    }

    private void Start(AudioClip clip)
    {
        var key = Key(clip);
        if (_playing is not null && _playing != key) Audio.StopSound(_playing);
        _playing = key;
        Audio.PlaySound(key, 1f);
    }
}
