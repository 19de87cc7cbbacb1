/*
 * Takes the place of a sound device in tests: effects are listed in the order they were played,
 * and each loop keeps its state under its name. Loading has to come first: playing an effect that
 * was not loaded fails the test, and controlling an unknown loop throws, while LoopPlaying just
 * answers false.
 */
using Tallowick.Engine.Audio;

namespace Tallowick.Game.Tests.Services;

/// <summary>An audio output that remembers what it was asked to play, and how each loop stands.</summary>
internal sealed class RecordingAudio : IAudio
{
    public sealed class Loop
    {
        public bool Playing;
        /// <summary>
        /// From is -1 until the loop is played and again after StopLoop; pausing and resuming leave
        /// it alone, which lets a test tell a stop from a pause.
        /// </summary>
        public float From = -1, Volume = 1;
    }

    public readonly List<string> Played = [];
    public readonly HashSet<string> Sounds = [];
    public readonly Dictionary<string, Loop> Loops = [];

    public bool IsAvailable => true;
    public bool LoopPlaying(string name) => Loops.TryGetValue(name, out var l) && l.Playing;

    public void LoadSound(AudioClip clip)
    {
        Assert.NotEmpty(clip.Samples);
        Sounds.Add(clip.Name);
    }

    public void PlaySound(string name, float volume)
    {
        Assert.Contains(name, Sounds);
        Played.Add(name);
    }

    public void StopSound(string name) { }
    public void LoadLoop(AudioClip clip) => Loops[clip.Name] = new Loop();
    public void PlayLoop(string name, float fromSeconds) { Loops[name].Playing = true; Loops[name].From = fromSeconds; }
    public void PauseLoop(string name) => Loops[name].Playing = false;
    public void ResumeLoop(string name) => Loops[name].Playing = true;
    public void StopLoop(string name) { Loops[name].Playing = false; Loops[name].From = -1; }
    public void SetLoopVolume(string name, float volume) => Loops[name].Volume = volume;
    public void Update() { }
    public void Dispose() { }
}
