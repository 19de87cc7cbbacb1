namespace Tallowick.Engine.Audio;

/// <summary>
/// The host's sound output. Clips are registered by name, then played as one-shot effects or as
/// looping streams (music, ambient) that can be paused, resumed, seeked and faded. Every call is
/// fire-and-forget: with no audio device they do nothing.
/// </summary>
public interface IAudio : IDisposable
{
    /// <summary>False when no output device could be opened; calls are then ignored.</summary>
    bool IsAvailable { get; }

    /// <summary>Registers a clip for <see cref="PlaySound"/>; a clip of the same name is replaced.</summary>
    void LoadSound(AudioClip clip);

    /// <summary>Plays a registered clip from its start (restarting it when it is still playing).</summary>
    void PlaySound(string name, float volume);

    void StopSound(string name);

    /// <summary>Registers a clip as a looping stream.</summary>
    void LoadLoop(AudioClip clip);

    /// <summary>Starts a loop from <paramref name="fromSeconds"/>.</summary>
    void PlayLoop(string name, float fromSeconds);

    void PauseLoop(string name);

    void ResumeLoop(string name);

    void StopLoop(string name);

    void SetLoopVolume(string name, float volume);

    /// <summary>Keeps the streams fed; the host's loop calls it once a frame.</summary>
    void Update();
}
