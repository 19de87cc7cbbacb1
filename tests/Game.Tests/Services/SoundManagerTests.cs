/*
 * Checks which clip each sound name plays and how music, ambient sound and the settings switches
 * behave, both on a bare host and in the match, settings and whole-scene harnesses. A
 * RecordingAudio stands where the device would be, and the tests read its lists and loop states.
 * AddLoaded connects the two and runs frames until everything is loaded; sounds asked for by a
 * test come after that. Preference files live in a folder made for each test and deleted after it.
 */
using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Services;
using Tallowick.Game.Tests.Settings;
using Tallowick.Game.Tests.Tracing;
using Tallowick.TestSupport;

namespace Tallowick.Game.Tests.Services;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// The new Guid gives each test its own folder, so one test's saved switches cannot reach
    /// another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tallowick-sound-tests", Guid.NewGuid().ToString("N"));

    public SoundManagerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test; other exceptions pass through.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static SoundManager AddLoaded(GameHost host, RecordingAudio audio)
    {
        // The recorder has to be in place before the manager is added, because it refuses to play
        // effects it was not given to load.
        host.Audio = audio;
        host.MakeCurrent();
        var sound = host.Root.AddChild(new SoundManager());
        // The parameter is a GameHost, but any host other than a HeadlessHost fails at this cast.
        var headless = (HeadlessHost)host;
        SceneRun.Until(headless, () => sound.sources.Count == 0 && sound.backgroundMusic.isLoaded && sound.backgroundAmbient.isLoaded, "the sounds to load and end");
        return sound;
    }

    [Fact]
    public void A_traced_and_submitted_word_knocks_its_tiles_plays_the_local_score_sound_and_is_tracked()
    {
        // The second string is row 0 of the drag below: (0, 0) to (2, 0) spell CAT, and XYZ lies
        // above it, ready to fall once the word is gone.
        using var h = MatchScreenHarness.WithBoard(MatchScreenHarness.Words("CAT"), "XYZ---", "CAT---");
        var audio = new RecordingAudio();
        var sound = AddLoaded(h.host, audio);
        h.board.services = new MatchServices { Sounds = sound };
        h.host.Root.AddChild(new QxAdjustManager());
        using var log = new LogCapture();

        h.Drag((0, 0), (1, 0), (2, 0));
        h.board.SubmitButtonTapped();
        // Gives the score sound and the falling tiles time to play out before the list of sounds
        // is read.
        h.host.Seconds(3);

        // Three presses walk the three knock clips from the second; the word scores with "score1",
        // and the tiles above land with a knock-up.
        Assert.Equal(["knockDownSource/knock2", "knockDownSource/knock3", "knockDownSource/knock1"],
            audio.Played.Where(p => p.StartsWith("knockDownSource/", StringComparison.Ordinal)));
        Assert.Contains(audio.Played, p => p.StartsWith("knockUpSource/", StringComparison.Ordinal));
        Assert.Contains("generalSource/score1", audio.Played);
        Assert.DoesNotContain("generalSource/score2", audio.Played);
        Assert.Contains("QxAdjust TrackEvent: submitWord gameType=friendGame (no token)", log.Texts);
    }

    [Fact]
    public void In_the_whole_scene_an_opened_match_starts_the_music_and_its_result_plays_the_jingle_and_fades_it()
    {
        using var h = new Tallowick.Game.Tests.Online.OnlineHarness();
        var audio = new RecordingAudio();
        h.Host.Audio = audio;
        h.SignIn();
        var sound = h.Context.SoundManager!;
        h.Until(() => sound.sources.Count == 0 && sound.backgroundMusic.isLoaded, "the sounds");
        Assert.Same(sound, h.Board.services.Sounds);
        Assert.False(audio.LoopPlaying("music"));

        h.OpenGame(Tallowick.Game.Tests.Online.OnlineHarness.GameInfoReply("7", "1"));
        h.Until(() => audio.LoopPlaying("music"), "the music");
        Assert.True(audio.LoopPlaying("ambient"));

        // The result is written straight into the match instead of coming from the server, and
        // ShowWinner is then run as a routine.
        h.Board.gameInfo.status = 3;
        h.Board.gameInfo.winner_id = "1";
        h.Scene.Online.MatchScreen.StartRoutine(h.Board.online.end.ShowWinner());
        h.Until(() => h.Board.resultViewShown, "the result view");
        Assert.Contains("generalSource/winner", audio.Played);
        // The fade takes about a second, but part of it is over by the time the result view is up,
        // so this short wait is enough.
        h.Host.Seconds(0.3f);
        Assert.False(audio.LoopPlaying("music"));
    }

    /// <summary>
    /// Clips are not always named after the sound: "landing" plays "land" on the float channel. The
    /// 2 in "wings2" and "landing2" picks the second channel, while in "score2" it picks another
    /// clip. A first "knockdown" gives knock2, as that walk starts at the second clip.
    /// </summary>
    [Theory]
    [InlineData("knockdown", "knockDownSource/knock2")]
    [InlineData("knockup", "knockUpSource/knockup2")]
    [InlineData("wings", "wingsSource1/wings2")]
    [InlineData("float", "floatSource1/float")]
    [InlineData("landing", "floatSource1/land")]
    [InlineData("wings2", "wingsSource2/wings2")]
    [InlineData("landing2", "floatSource2/land")]
    [InlineData("score2", "generalSource/score2")]
    [InlineData("winner", "generalSource/winner")]
    [InlineData("loser", "generalSource/loser")]
    [InlineData("hint", "generalSource/hint")]
    [InlineData("achievement", "generalSource/achievement")]
    public void Each_match_sound_name_plays_its_clip_on_its_channel_and_nothing_with_effects_off(string name, string clip)
    {
        using var host = new HeadlessHost(new HostOptions { Prefs = new Prefs(Path.Combine(_dir, "prefs.json")) });
        var audio = new RecordingAudio();
        var sound = AddLoaded(host, audio);

        sound.Play(name);
        Assert.Equal([clip], audio.Played);

        // Effects are on at first, so this call turns them off.
        sound.SoundFxSettingsChanged();
        sound.Play(name);
        Assert.Equal([clip], audio.Played);
        // A new Prefs reads the file again, and its fallback here is 1, so a 0 can only have been
        // saved by the switch.
        Assert.Equal(0, new Prefs(Path.Combine(_dir, "prefs.json")).GetInt(SoundManager.SoundFxPrefKey, 1));
    }

    [Fact]
    public void A_name_no_channel_knows_logs_the_error_and_plays_nothing()
    {
        using var host = new HeadlessHost();
        var audio = new RecordingAudio();
        var sound = AddLoaded(host, audio);
        using var log = new LogCapture();
        sound.Play("trumpet");
        Assert.Empty(audio.Played);
        Assert.Contains(log.Lines, l => l is { Level: LogLevel.Error, Text: "Sound trumpet not loaded" });
    }

    [Fact]
    public void The_settings_switches_stop_and_start_music_and_effects_and_hold_across_a_restart()
    {
        // Both harnesses below use this one file, which makes the second one a restart of the
        // first.
        var prefsFile = Path.Combine(_dir, "prefs.json");
        using (var app = new SettingsHarness(prefsFile))
        {
            var audio = new RecordingAudio();
            var sound = AddLoaded(app.Host, audio);
            Assert.True(audio.LoopPlaying("ambient"));
            sound.Play("music");
            Assert.True(audio.LoopPlaying("music"));

            app.Tap(app.Screens.SettingsView.musicRow);
            app.Tap(app.Screens.SettingsView.soundRow);
            Assert.False(audio.LoopPlaying("music") || audio.LoopPlaying("ambient"));
            sound.Play("knockdown");
            Assert.Empty(audio.Played);
        }
        Assert.Equal((0, 0), (new Prefs(prefsFile).GetInt("musicOn", 1), new Prefs(prefsFile).GetInt("soundFxOn", 1)));

        using (var app = new SettingsHarness(prefsFile))
        {
            var audio = new RecordingAudio();
            var sound = AddLoaded(app.Host, audio);
            // Both are asked for while switched off, and neither may be heard.
            sound.Play("music");
            sound.Play("knockdown");
            Assert.False(audio.LoopPlaying("music") || audio.LoopPlaying("ambient"));
            Assert.Empty(audio.Played);

            // Switched on again: music from the start and the ambient sound, at once.
            app.Tap(app.Screens.SettingsView.musicRow);
            Assert.True(audio.LoopPlaying("music") && audio.LoopPlaying("ambient"));
            Assert.Equal(0, audio.Loops["music"].From);
        }
    }

    [Fact]
    public void The_result_jingle_fades_the_music_in_about_a_second_then_rewinds_it_and_restores_the_volume()
    {
        using var host = new HeadlessHost();
        var audio = new RecordingAudio();
        var sound = AddLoaded(host, audio);
        sound.PlayMusicFrom(4);
        // 0.5 is the volume the music normally plays at, and the one it must return to after the
        // fade.
        Assert.Equal((4f, 0.5f), (audio.Loops["music"].From, audio.Loops["music"].Volume));

        sound.Play("loser");
        Assert.Equal(["generalSource/loser"], audio.Played);
        host.Seconds(0.5f);
        Assert.True(audio.LoopPlaying("music"));
        // An even fade from 0.5 to 0 in one second would stand near 0.25 here; the range leaves
        // some room around that.
        Assert.InRange(audio.Loops["music"].Volume, 0.15f, 0.3f);
        host.Seconds(0.6f);
        Assert.False(audio.LoopPlaying("music"));
        // -1 is what the recorder's StopLoop sets. A mere pause would have left the starting point
        // at 4, so this shows that the music was really stopped.
        Assert.Equal((-1f, 0.5f), (audio.Loops["music"].From, audio.Loops["music"].Volume));

        sound.ResumeMusic(); // rewound: plays on from the start
        // A start from 0 means PlayLoop was used, since ResumeLoop would have left -1 in place.
        Assert.Equal(0f, audio.Loops["music"].From);
    }
}
