/*
 * Answers the IAudio calls with empty bodies, so GameHost can fall back to it when its options
 * carry no audio and callers need no null check.
 */
namespace Tallowick.Engine.Audio;

/// <summary>No sound output: the headless host's audio, and the window's when no device opens.</summary>
public sealed class NullAudio : IAudio
{
    /// <summary>
    /// Can be shared between hosts, since it holds no state and Dispose does nothing.
    /// </summary>
    public static readonly NullAudio Instance = new();

    public bool IsAvailable => false;
    public void LoadSound(AudioClip clip) { }
    public void PlaySound(string name, float volume) { }
    public void StopSound(string name) { }
    public void LoadLoop(AudioClip clip) { }
    public void PlayLoop(string name, float fromSeconds) { }
    public void PauseLoop(string name) { }
    public void ResumeLoop(string name) { }
    public void StopLoop(string name) { }
    public void SetLoopVolume(string name, float volume) { }
    public void Update() { }
    public void Dispose() { }
}
