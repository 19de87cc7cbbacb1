using System.Collections;
using Tallowick.Engine.Audio;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Services;

/// <summary>
/// The background music, the looping ambient sound and the game's effects, with the two switches of
/// the settings screen ("musicOn", "soundFxOn", 1 = on). The match reaches it through
/// <see cref="ISoundEffects"/> by sound name; other callers use the named operations.
/// </summary>
public sealed class SoundManager : Node, ISoundEffects
{
    protected override void OnAttached()
    {
        base.OnAttached();
        // The switches as the scene's player left them.
        var prefs = Host!.Prefs;
        soundMusicOn = prefs.GetInt(MusicPrefKey, 1) != 0;
        soundEffectsOn = prefs.GetInt(SoundFxPrefKey, 1) != 0;
    }

    public const string MusicPrefKey = SettingsView.MusicPrefKey;
    public const string SoundFxPrefKey = SettingsView.SoundFxPrefKey;


    /// <summary>The channels still loading their clips, in the order they were made.</summary>
    public readonly List<SoundSource> sources = [];

    public readonly SoundSource knockDownSource, knockUpSource, floatSource1, floatSource2, wingsSource1, wingsSource2, generalSource;

    public readonly LoopPlayer backgroundMusic, backgroundAmbient;

    /// <summary>The music's normal volume.</summary>
    public float musicVolume = 0.5f;

    public bool soundMusicOn, soundEffectsOn;

    private Routine? _fade;

    public SoundManager() : base("SoundManager")
    {
        knockDownSource = AddChild(new SoundSource("knockDownSource", sources, "knock1", "knock2", "knock3"));
        knockUpSource = AddChild(new SoundSource("knockUpSource", sources, "knockup1", "knockup2"));
        floatSource1 = AddChild(new SoundSource("floatSource1", sources, "float", "land"));
        floatSource2 = AddChild(new SoundSource("floatSource2", sources, "float", "land"));
        wingsSource1 = AddChild(new SoundSource("wingsSource1", sources, "wings1", "wings2"));
        wingsSource2 = AddChild(new SoundSource("wingsSource2", sources, "wings1", "wings2"));
        generalSource = AddChild(new SoundSource("generalSource", sources,
            "hint", "achievement", "score1", "score2", "wrong", "gold", "freed", "home", "yourturn", "winner", "loser"));
        backgroundMusic = new LoopPlayer("music", () => Host?.Audio);
        backgroundAmbient = new LoopPlayer("ambient", () => Host?.Audio);
    }

    protected override void OnStart() => Init();

    protected override void OnActivated()
    {
        var scene = this.Scene;
        WhileActive(() => scene.OnSoundSettingsChanged += SettingsChanged, () => scene.OnSoundSettingsChanged -= SettingsChanged);
    }

    /// <summary>Loads the music (at its normal volume) and the ambient sound, and starts the ambient sound.</summary>
    public void Init()
    {
        StartRoutine(backgroundMusic.Load(musicVolume));
        StartRoutine(backgroundAmbient.Load(1f));
        PlayAmbient();
    }

    // ---- the settings switches ----

    /// <summary>Flips the music switch, applies it at once and stores it.</summary>
    public void MusicSettingsChanged()
    {
        ApplyMusic(!soundMusicOn);
        Store(MusicPrefKey, soundMusicOn);
    }

    /// <summary>Flips the effects switch and stores it.</summary>
    public void SoundFxSettingsChanged()
    {
        soundEffectsOn = !soundEffectsOn;
        Store(SoundFxPrefKey, soundEffectsOn);
    }

    // The settings screen stores the switches itself and tells us how they now stand.
    private void SettingsChanged(bool music, bool effects)
    {
        soundEffectsOn = effects;
        if (music != soundMusicOn) ApplyMusic(music);
    }

    private void ApplyMusic(bool on)
    {
        soundMusicOn = on;
        if (!on)
        {
            StopAmbient();
            StopMusic();
        }
        else
        {
            PlayMusic();
            PlayAmbient();
        }
    }

    private void Store(string key, bool on)
    {
        if (Host?.Prefs is not { } prefs) return;
        prefs.SetInt(key, on ? 1 : 0);
        prefs.Save();
    }

    // ---- music and ambient ----

    public void PlayMusic() => PlayMusicFrom(0);

    public void PlayMusicFrom(float t)
    {
        if (!soundMusicOn || backgroundMusic.isPlaying) return;
        CancelFade();
        backgroundMusic.Play(t);
    }

    public void StopMusic()
    {
        CancelFade();
        if (backgroundMusic.isPlaying) backgroundMusic.Stop();
    }

    public void ResumeMusic()
    {
        if (soundMusicOn && !backgroundMusic.isPlaying) backgroundMusic.Resume();
    }

    /// <summary>Lowers the music by a tenth of its volume every 0.1 seconds, then stops and rewinds it.</summary>
    public void FadeOutMusic()
    {
        if (!backgroundMusic.isPlaying || _fade is { IsDone: false, IsStopped: false }) return;
        _fade = StartRoutine(Fade());
    }

    private IEnumerator Fade()
    {
        var step = musicVolume / 10f;
        // Whole steps, so rounding never adds or drops one: ten tenths down to the last.
        for (var tenths = 10; tenths > 1; tenths--)
        {
            backgroundMusic.SetVolume(step * (tenths - 1));
            yield return new WaitForSeconds(0.1f);
        }
        backgroundMusic.Stop();
        backgroundMusic.Rewind();
        backgroundMusic.SetVolume(musicVolume);
        _fade = null;
    }

    private void CancelFade()
    {
        if (_fade is null) return;
        _fade.Stop();
        _fade = null;
        backgroundMusic.SetVolume(musicVolume);
    }

    public void PlayAmbient()
    {
        if (soundMusicOn && !backgroundAmbient.isPlaying) backgroundAmbient.Play(0);
    }

    public void StopAmbient()
    {
        if (backgroundAmbient.isPlaying) backgroundAmbient.Stop();
    }

    // ---- effects ----

    public void PlayKnockDown() { if (soundEffectsOn) knockDownSource.Play(); }

    public void PlayKnockUp() { if (soundEffectsOn) knockUpSource.Play(); }

    public void PlayWings(int playerNum) { if (soundEffectsOn) (playerNum == 0 ? wingsSource1 : wingsSource2).Play(); }

    public void PlayFloat(int playerNum) { if (soundEffectsOn) (playerNum == 0 ? floatSource1 : floatSource2).PlayClip("float"); }

    public void PlayLand(int playerNum) { if (soundEffectsOn) (playerNum == 0 ? floatSource1 : floatSource2).PlayClip("land"); }

    public void StopFloat(int playerNum) => (playerNum == 0 ? floatSource1 : floatSource2).Stop();

    public void PlayClip(string clipName) { if (soundEffectsOn) generalSource.PlayClip(clipName); }

    /// <summary>
    /// The match's sounds by name; a bird's sounds end in "2" for the second player's bird. Names
    /// without an operation of their own are clips of the general channel.
    /// </summary>
    public void Play(string name)
    {
        switch (name)
        {
            case "knockdown": PlayKnockDown(); break;
            case "knockup": PlayKnockUp(); break;
            case "wings": PlayWings(0); break;
            case "float": PlayFloat(0); break;
            case "landing": PlayLand(0); break;
            case "wings2": PlayWings(1); break;
            case "float2": PlayFloat(1); break;
            case "landing2": PlayLand(1); break;
            case "music":
                PlayMusic();
                PlayAmbient();
                break;
            case "music-stop": FadeOutMusic(); break;
            case "winner" or "loser":
                // The result jingle ends the match's music.
                PlayClip(name);
                FadeOutMusic();
                break;
            default: PlayClip(name); break;
        }
    }

    /// <summary>One looping stream (music or ambient): its clip loads in the background, calls made before that take effect when it arrives.</summary>
    public sealed class LoopPlayer(string name, Func<IAudio?> audio)
    {
        public readonly string name = name;
        public bool isPlaying, isLoaded;
        public float volume = 1f;
        private bool _paused;
        private float _startFrom;

        private IAudio Audio => audio() ?? NullAudio.Instance;

        public IEnumerator Load(float startVolume)
        {
            volume = startVolume;
            var load = Task.Run(() => SoundSynth.Render(name));
            yield return new WaitUntil(() => load.IsCompleted);
            if (!load.IsCompletedSuccessfully || load.Result is not { } clip)
            {
                Log.Error("SoundManager->Init: Sound/" + name + " could not be loaded");
                yield break;
            }
            Audio.LoadLoop(clip);
            Audio.SetLoopVolume(name, volume);
            isLoaded = true;
            if (isPlaying) Audio.PlayLoop(name, _startFrom);
        }

        public void Play(float from)
        {
            isPlaying = true;
            _paused = false;
            _startFrom = from;
            if (isLoaded) Audio.PlayLoop(name, from);
        }

        /// <summary>Stops, keeping the position for <see cref="Resume"/>.</summary>
        public void Stop()
        {
            isPlaying = false;
            _paused = true;
            if (isLoaded) Audio.PauseLoop(name);
        }

        public void Resume()
        {
            if (!_paused)
            {
                Play(0);
                return;
            }
            isPlaying = true;
            _paused = false;
            if (isLoaded) Audio.ResumeLoop(name);
            else _startFrom = 0;
        }

        public void Rewind()
        {
            _paused = false;
            if (isLoaded) Audio.StopLoop(name);
        }

        public void SetVolume(float value)
        {
            volume = value;
            if (isLoaded) Audio.SetLoopVolume(name, value);
        }
    }
}
