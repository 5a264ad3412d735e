using System.Collections;
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Audio;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.UI;
using Lumenkey.Platform.Analysis;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Services;
using Lumenkey.Platform;

namespace Lumenkey.Gameplay;

/// <summary>
/// The custom-song screen's component: takes an audio file (dropped on the window or typed as a
/// path), has it analysed, hands the clip and its rhythm to the level controller, opens the
/// character selection and, after a rewarded ad, starts a free-play run on the stage map in use.
/// </summary>
public class RhythmDataConverter : SceneController
{
    public MusicAnalyzer? analyzer;
    public AudioClip? clip;
    public RhythmData? rhythmData;
    public CharacterSelect? characterSelect;

    /// <summary>The path field and its button (optional).</summary>
    public InputField? pathInput;
    /// <summary>A line under the field that says what happened to the last file (optional).</summary>
    public Text? statusText;
    /// <summary>The selection panel that holds <see cref="characterSelect"/>; its tabs all lead on to the run.</summary>
    public SelectionTabs? selectionTabs;
    /// <summary>A file to analyse as soon as the screen starts (empty: none).</summary>
    public string startPath = "";
    /// <summary>Goes on from the selection by itself (unattended runs).</summary>
    public bool pressNextWhenReady;

    /// <summary>Milliseconds of analysis a frame (the value the analysis is started with).</summary>
    public int sliceMilliseconds = 5;
    /// <summary>Clips shorter than this (seconds) are refused: too short to carry a run.</summary>
    public float minClipSeconds = 10f;
    /// <summary>Longest wait for the analysis (real seconds).</summary>
    public float analysisTimeoutSeconds = 90f;

    public const string MapKey = "MAP-InUseCharacter";
    public const string DefaultMap = "default-map";

    public const string TooShort = "Bài hát quá ngắn!";
    public const string NoRhythm = "Không tìm thấy nhịp nào trong bài hát này!";
    public const string AnalysisFailed = "Không phân tích được bài hát, hãy thử lại!";
    public const string NoAds = "No ads! Please try again later!";

    /// <summary>True from the start of an analysis until it has ended (well or not).</summary>
    public bool isAnalysing;
    /// <summary>True once the run of the analysed song has been set up.</summary>
    public bool isCustomRunStarted;

    /// <summary>The screen the back button (and the back key) leads to.</summary>
    public const string BackScene = SceneNames.ModeSelect;

    protected override void OnStart()
    {
        // The overlay that brought the player here closes as the screen shows.
        AlphaLoading.Instance.EndLoading(0.5f);
        if (!string.IsNullOrEmpty(startPath)) ChooseFile(startPath);
    }

    /// <summary>The back button: to the mode screen (ignored while a file is analysed or a scene loads).</summary>
    public void OnClickBack()
    {
        if (isAnalysing) return;
        LoadScene(BackScene);
    }

    /// <summary>
    /// Leaving the screen without playing the analysed song takes it out of the level controller,
    /// so the next ordinary run plays its own music.
    /// </summary>
    protected override void OnDestroyed()
    {
        var level = LevelController.ins;
        if (isCustomRunStarted || rhythmData == null || level == null || !ReferenceEquals(level.customSongData, rhythmData)) return;
        level.ResetCustomSong();
        Log.Info("Custom song left unplayed; cleared");
    }

    protected override void OnUpdate()
    {
        var drops = Input.DroppedFiles;
        if (drops.Count == 0) return;
        // The first sound file of the drop; the others are left alone.
        string pick = drops.FirstOrDefault(CustomSongFile.HasSoundExtension) ?? drops[0];
        if (pathInput != null) pathInput.SetTextWithoutNotify(pick);
        ChooseFile(pick);
    }

    /// <summary>The button beside the path field.</summary>
    public void OnAnalyseClick() => ChooseFile(pathInput?.Text ?? "");

    /// <summary>Checks and opens the file, then analyses it. False (with a toast) when it is refused.</summary>
    public bool ChooseFile(string path)
    {
        if (isAnalysing || isLoadingScene) return false;
        string typed = (path ?? "").Trim();
        if (DesktopBrowser.IsWebAddress(typed))
        {
            StartRoutine(DownloadAndAnalyse(typed));
            return true;
        }
        if (!CustomSongFile.Check(path, out string full, out string message)) return Refuse(message, path ?? "");
        var opened = AudioClip.FromFile(full, Path.GetFileNameWithoutExtension(full), true);
        return Analyse(opened, path ?? "");
    }

    bool Analyse(AudioClip? opened, string from)
    {
        if (opened == null) return Refuse(CustomSongFile.Unreadable, from);
        if (opened.Length < minClipSeconds) return Refuse(TooShort, from);
        clip = opened;
        Status(opened.Name);
        StartRoutine(AnalyseRoutine());
        return true;
    }

    /// <summary>An address typed in the field: fetched behind the overlay, then analysed like a file.</summary>
    IEnumerator DownloadAndAnalyse(string address)
    {
        isAnalysing = true;
        AlphaLoading.Instance.StartLoading(0.5f);
        Status("Đang tải bài hát...");
        AudioClip? fetched = null;
        yield return LoadClip(address, c => fetched = c);
        isAnalysing = false;
        if (!this) yield break;
        if (fetched == null)
        {
            AlphaLoading.Instance.EndLoading(0.5f);
            Refuse(DownloadFailed, address);
            yield break;
        }
        if (!Analyse(fetched, address)) AlphaLoading.Instance.EndLoading(0.5f);
    }

    bool Refuse(string message, string path)
    {
        Log.Warn("Custom song refused (" + message + "): " + path);
        Status(message);
        Toast(message);
        return false;
    }

    /// <summary>Analyses <see cref="clip"/>, keeps the result in the level controller and opens the selection.</summary>
    public IEnumerator AnalyseRoutine()
    {
        if (isAnalysing) yield break;
        isAnalysing = true;
        AlphaLoading.Instance.StartLoading(0.5f);
        analyzer ??= GetComponent<MusicAnalyzer>() ?? Entity.AddComponent<MusicAnalyzer>();
        analyzer.timeLimitSeconds = analysisTimeoutSeconds;
        analyzer.Analyze(clip, sliceMilliseconds);
        double started = Time.RealSeconds;
        while (!analyzer.isDone && Time.RealSeconds - started < analysisTimeoutSeconds + 5)
        {
            AlphaLoading.Instance.ShowCustomLoadingText("Đang phân tích " + ((int)(analyzer.progress * 100)).ToString(CultureInfo.InvariantCulture) + "%");
            yield return null;
        }
        if (!analyzer.isDone) analyzer.Cancel();
        var result = analyzer.result;
        string? problem = result == null ? AnalysisFailed : result.Onsets.Count == 0 || result.Beats.Count == 0 ? NoRhythm : null;
        var level = LevelController.ins;
        if (problem == null && level == null) { Log.Error("No level controller for the custom song"); problem = AnalysisFailed; }
        if (problem != null)
        {
            Log.Warn("Custom song not analysed: " + (result == null ? analyzer.error : "no onsets or beats"));
            AlphaLoading.Instance.EndLoading(0.5f);
            isAnalysing = false;
            Status(problem);
            Toast(problem);
            yield break;
        }
        rhythmData = RhythmData.FromAnalysis(result!);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Onset count {0}", rhythmData.OnsetCount));
        level!.customAudioClip = clip;
        level.customSongData = rhythmData;
        level.customSongName = clip?.Name ?? "";
        AudioManager2.Instance.PlaySFX("confirmMenu");
        OpenSelection();
        AlphaLoading.Instance.EndLoading(0.5f);
        PlatformServices.Analytics.NewDesignEvent("DataConvert:end-load-data");
        isAnalysing = false;
        Status(string.Format(CultureInfo.InvariantCulture, "{0} nốt, {1:0} BPM", rhythmData.OnsetCount, rhythmData.FirstBeatBpm));
        if (pressNextWhenReady) StartRoutine(PressNextSoon());
    }

    void OpenSelection()
    {
        if (selectionTabs != null)
        {
            // Every family's screen leads on to the run, whichever tab the player is on.
            foreach (var s in selectionTabs.screens)
                if (s is CharacterSelect c && c != characterSelect) { c.onNext = EnterGame; c.nextButton?.Entity.SetActive(true); }
            int index = characterSelect != null ? selectionTabs.screens.IndexOf(characterSelect) : 0;
            selectionTabs.ShowTab(Math.Max(0, index));
        }
        if (characterSelect != null) characterSelect.Open(EnterGame);
        else if (selectionTabs == null) EnterGame();
    }

    IEnumerator PressNextSoon()
    {
        yield return new WaitRealSeconds(1f);
        Log.Info("Custom song: going on from the selection by itself");
        EnterGame();
    }

    /// <summary>The selection's next button: a rewarded ad, then the run.</summary>
    public void EnterGame()
    {
        if (isLoadingScene || isAnalysing) return;
        var ads = AdsManager.ins;
        if (ads == null) { NoAdsAvailable(); return; }
        ads.ShowRewardedAd(() =>
        {
            if (!this) return;
            StartRoutine(StartGameRoutine(GameMode.FreePlay, false));
            PlatformServices.Analytics.NewDesignEvent("DataConvert:start-game");
        }, NoAdsAvailable, NoAdsAvailable, true);
    }

    void NoAdsAvailable()
    {
        Log.Info("No ads avaiable now");
        Toast(NoAds);
    }

    /// <summary>
    /// The stage map that hosts custom songs, kept by this screen for every later custom song (the
    /// stage set-up of a run never deletes it, unlike the stage selector's choice).
    /// </summary>
    public const string CustomMapKey = "CUSTOM-MapInUse";

    /// <summary>
    /// The song whose stage hosts the custom song. A stage chosen in the stage selector
    /// ("MAP-InUseCharacter") wins for this one run: the run's stage set-up uses it and deletes it.
    /// Otherwise the map this screen keeps for custom songs; the first time, a random built-in song's,
    /// which is then kept. Only songs built into the game count: a pack song's stage may not be here.
    /// </summary>
    public static string ChooseMap(LevelController level)
    {
        string chosen = Store.GetString(MapKey, DefaultMap);
        if (IsBuiltInMap(level, chosen)) return chosen;
        if (!string.IsNullOrEmpty(chosen) && chosen != DefaultMap) Log.Warn("The chosen stage " + chosen + " is no built-in song; using the custom-song stage");
        string kept = Store.GetString(CustomMapKey, "");
        if (IsBuiltInMap(level, kept)) return kept;
        var built = level.listSong.Where(s => s.isIncludeInBuild).ToList();
        var song = built.Count > 0 ? built[RandomUtility.Shared.Next(built.Count)] : level.SetRandomSong();
        string map = song?.id ?? "";
        if (map.Length > 0) Store.SetString(CustomMapKey, map);
        return map;
    }

    static bool IsBuiltInMap(LevelController level, string map) =>
        !string.IsNullOrEmpty(map) && map != DefaultMap && level.GetSong(map) is { isIncludeInBuild: true };

    /// <summary>Starts the run of the custom song on the chosen map.</summary>
    public IEnumerator StartGameRoutine(GameMode mode, bool isTryWeek)
    {
        if (isLoadingScene) yield break;
        isLoadingScene = true;
        AudioManager2.Instance.PlaySFX("confirmMenu");
        AlphaLoading.Instance.StartLoading(0.5f);
        yield return new WaitSeconds(1f);
        var level = LevelController.ins;
        if (level == null) { Fail("No level controller"); yield break; }
        string map = ChooseMap(level);
        if (map.Length == 0 || !level.StartGame(mode, map, isTryWeek))
        {
            Toast(AnalysisFailed);
            Fail("No stage map for the custom song");
            yield break;
        }
        isCustomRunStarted = true;
        if (PrefsUtility.GetNumberTimePlayGame() < GameConfig.NUMBER_LAUNCH_BEFORE_ADS || AdsManager.ins == null)
        {
            LoadGameScene();
            yield break;
        }
        bool answered = false;
        AdsManager.ins.ShowAdsAndLoading(false,
            shown => { if (!shown && !answered) { answered = true; LoadGameScene(); } },
            () => { if (!answered) { answered = true; LoadGameScene(); } });
        double started = Time.RealSeconds;
        yield return new WaitUntil(() => answered || Time.RealSeconds - started > WaitTimeoutSeconds);
        if (!answered) { answered = true; LoadGameScene(); }
    }

    /// <summary>Does nothing: the file comes through the screen (a drop or the path field).</summary>
    public void StartLoadData() { }

    /// <summary>Where a clip fetched from the network is kept, inside the data folder.</summary>
    public const string DownloadFolder = "custom-songs";

    public const string DownloadFailed = "Không tải được bài hát!";

    /// <summary>
    /// Fetches a clip from an address: an http or https address through the downloader (with its
    /// time and size limits) into <see cref="DownloadFolder"/>, or a file on this machine (a
    /// file:// address or a plain path). Completes with the clip, or with none after
    /// "File load error." and the reason.
    /// </summary>
    public IEnumerator LoadClip(string address, Action<AudioClip?> completion)
    {
        yield return null;
        string path = address ?? "";
        if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            if (!DesktopBrowser.IsWebAddress(path))
            {
                Log.Error("File load error.\nonly http, https and files on this machine can be played: " + address);
                completion?.Invoke(null);
                yield break;
            }
            string? saved = null;
            yield return Download(uri, full => saved = full);
            if (saved == null) { completion?.Invoke(null); yield break; }
            path = saved;
        }
        if (!CustomSongFile.Check(path, out string local, out string message))
        {
            Log.Error("File load error.\n" + message);
            completion?.Invoke(null);
            yield break;
        }
        var loaded = AudioClip.FromFile(local, Path.GetFileNameWithoutExtension(local), true);
        if (loaded == null) Log.Error("File load error.\n" + CustomSongFile.Unreadable);
        completion?.Invoke(loaded);
    }

    /// <summary>The sound file of <paramref name="uri"/> saved in the data folder (its full path), or none after the error line.</summary>
    static IEnumerator Download(Uri uri, Action<string?> done)
    {
        string file = Path.GetFileName(uri.AbsolutePath);
        string ext = CustomSongFile.HasSoundExtension(file) ? Path.GetExtension(file).ToLowerInvariant() : ".mp3";
        var stem = new System.Text.StringBuilder();
        foreach (char c in Uri.UnescapeDataString(Path.GetFileNameWithoutExtension(file)))
            stem.Append(char.IsLetterOrDigit(c) || c == '-' || c == '_' || c == ' ' ? c : '_');
        string name = stem.ToString().Trim();
        string relative = DownloadFolder + "/" + (name.Length > 0 ? name : "song") + ext;
        bool written = false;
        // The "json" kind writes the answer's bytes as they came.
        var request = ImageDownloader.download(uri.AbsoluteUri, relative, ImageDownloader.KindJson, ok => written = ok, true);
        double started = Time.RealSeconds;
        // The downloader has its own time limit; this one only guards against an answer that never ends.
        while (!request.IsDone && Time.RealSeconds - started < WaitTimeoutSeconds + 30) yield return null;
        if (!written)
        {
            Log.Error("File load error.\n" + (request.Error ?? (request.IsDone ? "the download could not be saved" : "no answer in time")) + ": " + uri);
            done(null);
            yield break;
        }
        done(ImageDownloader.FullPath(relative));
    }

    void Status(string text)
    {
        if (statusText != null) statusText.Content = text;
    }

    static void Toast(string text)
    {
        Log.Warn("Toast: " + text);
        ToastManager.Instance?.showToast(text, 0f, null);
    }
}
