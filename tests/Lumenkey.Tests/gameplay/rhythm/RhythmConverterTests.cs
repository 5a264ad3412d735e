/*
 * Drives the custom-song screen from a chosen audio source to a started run. OpenScreen loads the
 * scene and sets up the ads, then Analyse or a dropped file feeds it a click track and steps
 * frames until the analysis ends. The results land on the shared LevelController.ins as
 * customSongData and customAudioClip, which the tests read back, while toasts are checked through
 * the log. Other tests call ChooseMap, LoadClip, AddScore or MusicAnalyzer directly, without
 * pressing the screen's buttons. Time moves only when a test calls Frames, Seconds or StepUntil,
 * so each wait has to be stepped explicitly.
 */
using Lumenkey.Core;
using Lumenkey.Engine;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.UI;
using Lumenkey.Gameplay;
using Lumenkey.Menus;
using Lumenkey.Platform;
using Lumenkey.Platform.Analysis;
using Lumenkey.SceneBuilders;
using Lumenkey.Tests.Services.Ads;

namespace Lumenkey.Tests.Gameplay.Rhythm;

/// <summary>The custom-song screen as its builder makes it, over scripted ad networks, on the manual clock.</summary>
[Collection("Engine")]
public class RhythmConverterTests : AdsTestBase
{
    readonly string files;

    public RhythmConverterTests()
    {
        // The scenes must be registered before a test loads or leaves the screen. Game and
        // ModeSelect are bare roots, so a test can check Scenes.ActiveName after a change without
        // building those scenes.
        files = Path.Combine(Root, "files");
        Directory.CreateDirectory(files);
        Scenes.Register(new RhythmConverterScene());
        Scenes.Register("Game", () => new Entity("GameRoot"));
        Scenes.Register("ModeSelect", () => new Entity("ModeRoot"));
    }

    /// <summary>
    /// With the defaults the clicks fall at 0.4, 0.9 and so on up to 19.4 s, which makes 39; the
    /// next, at 19.9 s, is cut off by the 0.1 s margin in Clicks. Reusing a name overwrites the
    /// earlier file.
    /// </summary>
    string ClickWav(string name = "clicks.wav", float seconds = 20f, float bpm = 120f)
    {
        string p = Path.Combine(files, name);
        RhythmClips.WriteWav(p, RhythmClips.Clicks(bpm, seconds, 22050, 0.4f, out _), 22050);
        return p;
    }

    RhythmDataConverter OpenScreen()
    {
        Scenes.LoadNow(RhythmConverterScene.Name);
        NewAds();
        Frames(2);
        return Entity.FindFirst<RhythmDataConverter>()!;
    }

    /// <summary>
    /// Types the path and presses the button as a player would, then waits for the analysis to end,
    /// whether it succeeds or is refused.
    /// </summary>
    void Analyse(RhythmDataConverter c, string path)
    {
        c.pathInput!.Text = path;
        ButtonNamed("BtnAnalyse").Press();
        // isAnalysing must have had time to turn true before the loop reads it, or the loop would
        // end at once.
        Frames(2);
        // The bound of 600 frames turns a stuck analysis into a failed assertion later on and not
        // an endless loop.
        for (int i = 0; i < 600 && c.isAnalysing; i++) Frames(1);
        Frames(1);
    }

    /// <summary>
    /// Several panels hold buttons of the same name, such as BtnBack, so inactive ones are skipped
    /// and the search can be limited to one panel. First throws if no button matches, which fails
    /// the test at the press.
    /// </summary>
    static Button ButtonNamed(string name, Entity? under = null)
    {
        var all = under != null ? under.GetComponentsInChildren<Button>() : Entity.FindAll<Button>();
        return all.First(b => b.Entity.Name == name && b.Entity.ActiveInHierarchy);
    }

    bool Toasted(string text) => Count(LogLevel.Warn, "Toast: " + text) > 0;

    [Fact]
    public void A_dropped_click_track_is_analysed_and_after_the_ad_runs_on_a_random_songs_stage_without_an_interstitial()
    {
        var c = OpenScreen();
        Primary.rewardedReady = true;
        Primary.interstitialReady = true;
        string wav = ClickWav();
        // The text file comes first in the same batch, so it must neither block the wav behind it
        // nor end up in the path field.
        Input.InjectDroppedFile(Path.Combine(files, "notes.txt"));
        Input.InjectDroppedFile(wav);
        Frames(2);
        Assert.True(c.isAnalysing);
        Assert.True(AlphaLoading.IsOpen);
        int frames = 0;
        while (c.isAnalysing && frames++ < 600) Frames(1);
        // The loop counts frames only while the analysis runs, so more than one shows that it did
        // not finish within a single frame.
        Assert.True(frames > 1, "the analysis is spread over frames");
        Frames(1);
        Assert.Equal(wav, c.pathInput!.Text);

        var level = LevelController.ins!;
        var data = Assert.IsType<RhythmData>(level.customSongData);
        Assert.Same(c.clip, level.customAudioClip);
        Assert.InRange(data.FirstBeatBpm, 119f, 121f);
        // ClickWav places 39 clicks in its 20 s, and each must come back as one onset.
        Assert.Equal(39, data.OnsetCount);
        Assert.Equal(1, Count(LogLevel.Info, "Onset count 39"));
        Assert.Contains("DataConvert:end-load-data", Analytics.design);

        // The selection opens with its next button; next asks for a rewarded ad.
        var figures = c.characterSelect!;
        Assert.True(figures.Entity.ActiveInHierarchy);
        ButtonNamed("BtnNext", figures.Entity).Press();
        Frames(1);
        Assert.Equal(1, Primary.shows);
        // The rewarded ad stays open until the test answers it; only the grant lets the run start,
        // and the seconds after it cover the scene change.
        Primary.Answer(AdOutcome.Granted);
        Seconds(2.5f);
        Assert.Contains("DataConvert:start-game", Analytics.design);
        Assert.Equal("Game", Scenes.ActiveName);
        // Fewer launches than NUMBER_LAUNCH_BEFORE_ADS: no interstitial on the way.
        Assert.Equal(1, Primary.shows);
        // The chosen stage is read back from the store and must match the song the level is
        // playing, while the analysed data survives the scene change.
        string map = Store.GetString(RhythmDataConverter.CustomMapKey, "");
        Assert.NotNull(level.GetSong(map));
        Assert.Equal(map, level.GetCurrentSong()!.id);
        Assert.Equal(GameMode.FreePlay, level.gameMode);
        Assert.Same(data, level.customSongData);
    }

    [Fact]
    public void Without_a_rewarded_ad_the_player_hears_so_and_the_analysed_song_stays()
    {
        // Unlike the test above, no ad is marked ready, so pressing next has nothing to show.
        var c = OpenScreen();
        Analyse(c, ClickWav());
        ButtonNamed("BtnNext", c.characterSelect!.Entity).Press();
        Frames(2);
        Assert.True(Toasted(RhythmDataConverter.NoAds));
        Assert.Equal(1, Count(LogLevel.Info, "No ads avaiable now"));
        Assert.Equal(RhythmConverterScene.Name, Scenes.ActiveName);
        Assert.NotNull(LevelController.ins!.customSongData);
        // The flag has to be down again, since the player stays on this screen and may try once
        // more.
        Assert.False(c.isLoadingScene);
    }

    [Fact]
    public void Leaving_the_screen_without_playing_forgets_the_analysed_song()
    {
        var c = OpenScreen();
        Analyse(c, ClickWav());
        Assert.NotNull(LevelController.ins!.customSongData);
        // Going back takes two presses: the first closes the selection panel, the second leaves
        // the screen. Both buttons are called BtnBack, hence the search under the panel for the
        // first.
        ButtonNamed("BtnBack", c.selectionTabs!.panel).Press();
        Frames(1);
        ButtonNamed("BtnBack").Press();
        Seconds(2f);
        Assert.Equal("ModeSelect", Scenes.ActiveName);
        Assert.Null(LevelController.ins.customSongData);
        Assert.Null(LevelController.ins.customAudioClip);
    }

    /// <summary>
    /// Each value names a kind of bad input; the switch in the test below prepares the matching
    /// path.
    /// </summary>
    public enum Offer { TextFile, Missing, Folder, Garbage, Short, Silent, Empty }

    [Theory]
    [InlineData(Offer.TextFile, CustomSongFile.NotSound)]
    [InlineData(Offer.Missing, CustomSongFile.NotFound)]
    [InlineData(Offer.Folder, CustomSongFile.NotFound)]
    [InlineData(Offer.Empty, CustomSongFile.NotFound)]
    [InlineData(Offer.Garbage, CustomSongFile.Unreadable)]
    [InlineData(Offer.Short, RhythmDataConverter.TooShort)]
    [InlineData(Offer.Silent, RhythmDataConverter.NoRhythm)]
    public void A_file_that_cannot_be_a_song_is_refused_with_a_toast_and_the_screen_stays_usable(Offer offer, string message)
    {
        var c = OpenScreen();
        string path = Path.Combine(files, "x");
        switch (offer)
        {
            case Offer.TextFile: path += ".txt"; File.WriteAllText(path, "not music"); break;
            case Offer.Missing: path += ".mp3"; break;
            // A folder with an audio extension gets past a check of the name alone and must still
            // be refused as not found.
            case Offer.Folder: path += ".wav"; Directory.CreateDirectory(path); break;
            case Offer.Empty: path = "   "; break;
            // The bytes follow a fixed pattern, so the decoder meets the same undecodable mp3 on
            // each run.
            case Offer.Garbage: path += ".mp3"; File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray()); break;
            case Offer.Short: path = ClickWav("short.wav", 3f); break;
            // Fifteen seconds of zeros are long enough to avoid the TooShort message, so the
            // refusal has to come from the missing rhythm.
            case Offer.Silent: path += ".wav"; RhythmClips.WriteWav(path, new float[22050 * 15], 22050); break;
        }
        Analyse(c, path);
        Assert.True(Toasted(message), message);
        Assert.Equal(message, c.statusText!.Content);
        // A refusal must leave nothing half set: a clip or data remaining here could be taken for
        // a custom song by a later run.
        Assert.Null(LevelController.ins!.customSongData);
        Assert.Null(LevelController.ins.customAudioClip);
        Assert.False(c.isAnalysing);
        Assert.False(c.characterSelect!.Entity.ActiveInHierarchy);

        // The same screen then takes a good file.
        Analyse(c, ClickWav());
        Assert.NotNull(LevelController.ins.customSongData);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("default-map")]
    [InlineData("no-such-song")]
    [InlineData("elm_one")] // a pack song's stage may be missing
    public void Without_a_chosen_stage_the_first_custom_song_takes_a_random_songs_which_later_custom_songs_keep(string? stored)
    {
        var level = NewLevelController();
        // A null case leaves the key absent, which differs from storing an empty string.
        if (stored != null) Store.SetString(RhythmDataConverter.MapKey, stored);
        string first = RhythmDataConverter.ChooseMap(level);
        Assert.True(level.GetSong(first)!.isIncludeInBuild);
        Assert.Equal(first, Store.GetString(RhythmDataConverter.CustomMapKey, ""));
        // The stage selector's key is left to the stage selector: the run's set-up would delete it.
        Assert.Equal(stored ?? "(none)", Store.GetString(RhythmDataConverter.MapKey, "(none)"));
        // The first pick is random but is stored under CustomMapKey, so the repeated calls must
        // read it back and not draw again.
        for (int i = 0; i < 5; i++) Assert.Equal(first, RhythmDataConverter.ChooseMap(level));
    }

    [Fact]
    public void A_stage_chosen_in_the_selector_hosts_one_custom_run_then_the_kept_stage_returns()
    {
        var level = NewLevelController();
        string kept = RhythmDataConverter.ChooseMap(level);
        // The choice must differ from the kept stage, or the return to the kept one could not be
        // told from keeping the choice.
        string other = kept == "cedar_two" ? "cedar_one" : "cedar_two";
        Store.SetString(RhythmDataConverter.MapKey, other);
        Assert.Equal(other, RhythmDataConverter.ChooseMap(level));
        // The run's stage set-up uses the chosen stage and deletes the choice.
        Store.DeleteKey(GameController.KEY_MAP_IN_USE);
        Assert.Equal(kept, RhythmDataConverter.ChooseMap(level));
        // Using the selector's stage for one run must not overwrite the stage kept for custom
        // songs.
        Assert.Equal(kept, Store.GetString(RhythmDataConverter.CustomMapKey, ""));
    }

    [Fact]
    public void The_mode_screens_button_opens_the_screen_behind_an_overlay_that_closes_and_back_leads_back()
    {
        // The constructor's ModeSelect root has no buttons, so this test registers the built scene
        // to get its BtnCustomSong.
        Scenes.Register(new ModeSelectScene());
        Scenes.LoadNow(ModeSelectScene.Name);
        NewAds();
        Seconds(1f);
        Assert.False(AlphaLoading.IsOpen);
        ButtonNamed("BtnCustomSong").Press();
        Assert.True(BackendTests.StepUntil(Engine, () => Scenes.ActiveName == RhythmConverterScene.Name, 5));
        // The overlay closes some time after the scene change, so the clock has to run on before
        // it is checked.
        Seconds(1.5f);
        Assert.False(AlphaLoading.IsOpen, "the overlay that brought the player here stays up");
        ButtonNamed("BtnBack").Press();
        Assert.True(BackendTests.StepUntil(Engine, () => Scenes.ActiveName == ModeSelectScene.Name, 5));
        Seconds(1.5f);
        Assert.False(AlphaLoading.IsOpen);
    }

    [Fact]
    public void A_custom_run_shows_the_custom_songs_name_not_the_borrowed_songs()
    {
        var c = OpenScreen();
        // The displayed name is the file name without its extension, here with accented letters
        // that must come through unchanged.
        Analyse(c, ClickWav("Giai điệu của tôi.wav"));
        var level = LevelController.ins!;
        Assert.True(level.StartGame(GameMode.FreePlay, "birch_one"));
        string info = GameUI.FormatInfo(null, level);
        Assert.StartsWith(LevelController.CustomSinger + " | Giai điệu của tôi | ", info);
        Assert.DoesNotContain("Birch", info);
        // Once the custom song is reset, the same level shows the borrowed song's own singer and
        // title again.
        level.ResetCustomSong();
        Assert.StartsWith("Birch | One | ", GameUI.FormatInfo(null, level));
    }

    [Fact]
    public void With_enough_launches_the_run_waits_for_the_interstitial_to_close()
    {
        var c = OpenScreen();
        // The launch count is set to the threshold itself, which already counts as enough, and
        // zero required songs removes the other condition.
        PrefsUtility.SetNumberTimePlayGame(GameConfig.NUMBER_LAUNCH_BEFORE_ADS);
        GameConfig.NUMBER_PLAY_SONG_BEFORE_ADS = 0;
        Seconds(61f); // past the menus' pacing gate
        Primary.interstitialReady = true;
        Analyse(c, ClickWav());
        // Starting the routine directly skips the rewarded ad, so the single show counted below is
        // the interstitial.
        c.StartRoutine(c.StartGameRoutine(GameMode.FreePlay, false));
        Seconds(1.5f);
        Assert.Equal(1, Primary.shows);
        // The scene must not change while the ad is open; only Close lets the routine go on to
        // Game.
        Assert.Equal(RhythmConverterScene.Name, Scenes.ActiveName);
        Primary.Close();
        Seconds(1f);
        Assert.Equal("Game", Scenes.ActiveName);
    }

    [Fact]
    public void A_custom_songs_score_is_never_the_borrowed_songs_high_score()
    {
        var level = NewLevelController();
        Assert.True(level.StartGame(GameMode.FreePlay, "birch_one"));
        level.customAudioClip = Lumenkey.Engine.Audio.AudioClip.Silent("custom", 30);
        level.customSongData = new RhythmData(Array.Empty<RhythmOnset>(), Array.Empty<(float, float)>(), 30);
        level.AddScore(5000);
        Assert.Equal(5000, level.currentScore);
        Assert.Equal(0, GameStatic.getHighScore("birch_one"));
        level.ResetCustomSong();
        level.AddScore(700);
        // The expected high score is 700 and not 5700, so points from the custom run do not leak
        // into the borrowed song's record.
        Assert.Equal(700, GameStatic.getHighScore("birch_one"));
    }

    public enum Source { Http, Missing, Ftp, TooBig, LocalFile }

    [Theory]
    [InlineData(Source.Http, true)]
    [InlineData(Source.LocalFile, true)]
    [InlineData(Source.Missing, false)]
    [InlineData(Source.Ftp, false)]
    [InlineData(Source.TooBig, false)]
    public void The_clip_loader_fetches_http_addresses_through_the_downloader_within_its_limits(Source source, bool loads)
    {
        using var server = new RecordingServer();
        string wav = ClickWav("Nhịp phố.wav");
        server.ByPath["/songs/beat.wav"] = (200, File.ReadAllBytes(wav));
        server.ByPath["/songs/gone.wav"] = (404, System.Text.Encoding.UTF8.GetBytes("no"));
        // The wav holds 20 s of 16-bit mono at 22050 Hz, about 882,000 bytes, so a limit of 0.1 MB
        // is clearly exceeded.
        if (source == Source.TooBig) Settings.Set("downloadMaxMegabytes", "0.1");
        // Http and TooBig share one address and differ only in the limit. The local case is a file
        // URI in which the space and accented letters of the name are escaped, so the loader has
        // to decode them to find the file.
        string address = source switch
        {
            Source.Http or Source.TooBig => server.Root + "/songs/beat.wav",
            Source.Missing => server.Root + "/songs/gone.wav",
            Source.Ftp => "ftp://example.org/beat.wav",
            _ => new Uri(wav).AbsoluteUri,
        };
        var c = OpenScreen();
        Lumenkey.Engine.Audio.AudioClip? clip = null;
        bool done = false;
        // The callback receives null on failure, so done is tracked separately to tell a failed
        // load from one that never finished.
        c.StartRoutine(c.LoadClip(address, got => { clip = got; done = true; }));
        Assert.True(Lumenkey.Tests.Services.Ads.BackendTests.StepUntil(Engine, () => done, 10), "the loader never completed");
        Assert.Equal(loads, clip != null);
        if (loads) Assert.InRange(clip!.Length, 19f, 21f);
        else Assert.True(Count(LogLevel.Error, "File load error.") > 0);
    }

    [Fact]
    public void An_address_typed_in_the_field_is_fetched_and_analysed()
    {
        using var server = new RecordingServer();
        server.ByPath["/songs/beat.wav"] = (200, File.ReadAllBytes(ClickWav()));
        var c = OpenScreen();
        c.pathInput!.Text = server.Root + "/songs/beat.wav";
        ButtonNamed("BtnAnalyse").Press();
        // The wait is on the stored song data because the download comes before the analysis, and
        // both must finish.
        Assert.True(Lumenkey.Tests.Services.Ads.BackendTests.StepUntil(Engine, () => LevelController.ins!.customSongData != null, 20), "the fetched song was not analysed");
        // The song name is the last part of the address without its extension.
        Assert.Equal("beat", LevelController.ins!.customSongName);
        Seconds(1f);
        Assert.False(AlphaLoading.IsOpen);
    }

    [Fact]
    public void The_analyser_gives_up_at_its_time_limit_and_refuses_overlong_clips()
    {
        var analyzer = new Entity("Analyzer").AddComponent<MusicAnalyzer>();
        analyzer.timeLimitSeconds = 0.5f;
        var mono = RhythmClips.Clicks(120f, 60f, 44100, 0.1f, out _);
        analyzer.AnalyzeSamples(mono, 1, 44100, 1);
        // Up to 200 frames of 0.05 s give 10 s of clock, far beyond the limit of 0.5 s, so a
        // missing time limit shows up as isDone staying false.
        for (int i = 0; i < 200 && !analyzer.isDone; i++) Frames(1, 0.05f);
        Assert.True(analyzer.isDone);
        Assert.Null(analyzer.result);
        Assert.Contains("longer than", analyzer.error);

        analyzer.maxClipSeconds = 10f;
        // An 11 s clip is over the limit of 10 s. No frames run before the checks, so the refusal
        // is complete when Analyze returns.
        analyzer.Analyze(Lumenkey.Engine.Audio.AudioClip.Silent("long", 11f), 5);
        Assert.True(analyzer.isDone);
        Assert.Null(analyzer.result);
    }
}
