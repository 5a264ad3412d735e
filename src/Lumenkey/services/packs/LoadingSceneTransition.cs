/*
 * Drives a loading screen as a small state machine: OnStart enters the bundle phase, and each
 * phase calls ChangeState to enter the next, up to the scene switch or the error state. Bundles
 * and sprites load in two frame-by-frame routines that hand their results to gameAssetManager.
 * Single pictures and bundle contents share one queue, which must be filled before LoadAssets
 * starts because its length becomes the total. Both routines reuse assetsLoaded and assetsTotal,
 * so the counters describe only the phase under way.
 */
using System.Collections;
using System.Globalization;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Platform;

namespace Lumenkey.Services;

/// <summary>
/// A normal run passes through the values 0 to 4 in order. LOADING_ERROR can follow the bundle
/// phase or the asset phase, and neither routine moves on from it.
/// </summary>
public enum LoadingState
{
    LOADING_STARTUP = 0,
    LOADING_ASSETBUNDLES = 1,
    LOADING_DISCRETE = 2,
    LOADING_ASSETS = 3,
    LOADING_COMPLETE = 4,
    LOADING_ERROR = 5,
}

/// <summary>
/// A loading screen: loads every listed bundle from the streaming folder, then every sprite of those
/// bundles and the listed single pictures into the store, shows each phase's progress, and switches
/// to <see cref="sceneToLoad"/>. A phase with nothing to do passes straight on; a bundle or picture
/// that cannot be read ends in "Error loading assets".
/// </summary>
public class LoadingSceneTransition : Behaviour
{
    /// <summary>
    /// When true, the bundle and discrete phases only set the header. No routine starts and nothing
    /// is queued, so the next ChangeState call has to come from outside this class.
    /// </summary>
    public bool usingAssetPacks;
    public string sceneToLoad = "";
    public Canvas? loadingUICanvas;
    public Text? headerText;
    public ProgressBar? progressBar;
    public GameAssetManager? gameAssetManager;
    public LoadingState loadingState = LoadingState.LOADING_STARTUP;
    public int assetsTotal;
    public int assetsLoaded;
    [NotCopied] public Queue<AssetBundleRecord> assetQueue = new();

    /// <summary>Where bundles and single pictures are read from (the streaming folder by default).</summary>
    public static Func<string> StreamingFolder = () => Folders.Streaming;

    protected override void OnStart()
    {
        // Replaces the queue, so records added before OnStart are dropped.
        assetQueue = new Queue<AssetBundleRecord>();
        ChangeState(LoadingState.LOADING_ASSETBUNDLES);
    }

    /// <summary>
    /// Enters a state and runs its work at once. Calls nest: a phase with nothing to do calls this
    /// again before the outer call returns, which works because loadingState is set before the
    /// switch.
    /// </summary>
    public void ChangeState(LoadingState state)
    {
        // Re-entering the current state does nothing, so a second failing bundle does not repeat
        // the error handling, and a phase cannot be restarted by asking for it again.
        if (state == loadingState) return;
        loadingState = state;
        switch (state)
        {
            case LoadingState.LOADING_ASSETBUNDLES:
                SetHeader("Loading AssetBundles");
                if (!usingAssetPacks) StartRoutine(LoadAssetBundles());
                break;
            case LoadingState.LOADING_DISCRETE:
                if (usingAssetPacks) SetHeader("Loading discrete pack");
                else QueueDiscreteAssets();
                break;
            case LoadingState.LOADING_ASSETS:
                // The header comes first because StartLoadingAssets may go straight to
                // LOADING_COMPLETE; set afterwards, it would overwrite "Loading complete".
                SetHeader("Loading assets");
                StartLoadingAssets();
                break;
            case LoadingState.LOADING_COMPLETE:
                SetHeader("Loading complete");
                // If the scene is missing, only an error is logged and the loading screen stays up
                // under "Loading complete".
                if (Scenes.Exists(sceneToLoad)) Scenes.Load(sceneToLoad);
                else Log.Error("Scene " + sceneToLoad + " does not exist");
                break;
            case LoadingState.LOADING_ERROR:
                SetHeader("Error loading assets");
                if (progressBar != null) progressBar.PercentComplete = 0f;
                break;
        }
    }

    void SetHeader(string text)
    {
        if (headerText != null) headerText.Content = text;
    }

    /// <summary>
    /// Gives loaded, total and fraction, so 3 of 4 reads "3 4 0.75". A total of 0 counts as 1,
    /// which avoids 0/0 giving NaN.
    /// </summary>
    static string Progress(int loaded, int total)
        => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", loaded, total, total == 0 ? 1f : (float)loaded / total);

    IEnumerator LoadAssetBundles()
    {
        var names = gameAssetManager?.GetAssetBundleNameList() ?? new List<string>();
        assetsLoaded = 0;
        assetsTotal = names.Count;
        if (names.Count == 0)
        {
            Log.Info("No asset bundles to load");
            ChangeState(LoadingState.LOADING_DISCRETE);
            yield break;
        }
        foreach (var name in names)
        {
            var path = Lumenkey.Platform.SafePath.Resolve(StreamingFolder(), name);
            yield return null; // the fetch completes in a later frame, as a request would
            if (path == null || !Directory.Exists(path))
            {
                Log.Error("Asset bundle " + name + " could not be loaded");
                ChangeState(LoadingState.LOADING_ERROR);
                // The remaining names are still walked, so every missing bundle gets its own log
                // line. The failed one is never counted, so assetsLoaded stays below assetsTotal
                // and the discrete phase cannot start.
                continue;
            }
            if (loadingState == LoadingState.LOADING_ERROR) continue;
            // The bundle is named and stored by the last part of its path: "sub/hall" becomes
            // "hall".
            var bundle = new AssetBundle(Path.GetFileName(path), path);
            Log.Info("Loaded asset bundle: " + bundle.Name);
            gameAssetManager!.AddAssetBundle(Path.GetFileName(path), bundle);
            assetsLoaded++;
            if (progressBar != null) progressBar.PercentComplete = (float)assetsLoaded / assetsTotal;
            Log.Info("AssetBundleLoad Progress: " + Progress(assetsLoaded, assetsTotal));
            if (assetsLoaded == assetsTotal)
            {
                Log.Info("All asset bundles loaded");
                ChangeState(LoadingState.LOADING_DISCRETE);
            }
        }
    }

    /// <summary>
    /// Records with neither bundle nor path make LoadAssets read the name as a file in the
    /// streaming folder. They are queued ahead of the bundles' assets.
    /// </summary>
    void QueueDiscreteAssets()
    {
        foreach (var name in gameAssetManager?.GetDiscreteAssetNameList() ?? new List<string>())
            assetQueue.Enqueue(new AssetBundleRecord(name, null, null, 0, 0));
        ChangeState(LoadingState.LOADING_ASSETS);
    }

    void StartLoadingAssets()
    {
        assetsTotal = 0;
        assetsLoaded = 0;
        if (gameAssetManager != null)
        {
            foreach (var bundle in gameAssetManager.AssetBundles.Values)
                foreach (var assetName in bundle.GetAllAssetNames())
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "Loading {0} from bundle {1}", assetName, bundle.Name));
                    assetQueue.Enqueue(new AssetBundleRecord(assetName, null, bundle, 0, 0));
                }
        }
        // Counted after the bundles' assets are added, so it also covers records queued earlier: 2
        // pictures and 5 bundle assets give 7.
        assetsTotal = assetQueue.Count;
        if (assetsTotal == 0)
        {
            Log.Info("No assets to load");
            ChangeState(LoadingState.LOADING_COMPLETE);
            return;
        }
        StartRoutine(LoadAssets());
    }

    IEnumerator LoadAssets()
    {
        while (assetQueue.Count > 0)
        {
            var record = assetQueue.Dequeue();
            yield return null;
            Sprite? sprite;
            // Stays true for bundle records even when no sprite comes back; the other two branches
            // need a sprite, or the whole run fails.
            bool counted = true;
            if (record.assetBundle != null)
            {
                sprite = record.assetBundle.LoadAsset<Sprite>(record.assetName);
                Log.Info("Finished load of " + record.assetName);
                // Texts, music and templates of a bundle are no sprites: counted, not stored.
            }
            else if (record.assetPath != null)
            {
                sprite = GameAssetManager.GenerateSpriteFromRawImage(ReadSlice(record));
                Log.Info("Finished discrete load of " + record.assetName);
                counted = sprite != null;
            }
            else
            {
                var full = Lumenkey.Platform.SafePath.Resolve(StreamingFolder(), record.assetName);
                byte[]? bytes = null;
                // A refused path, a missing file or an IOException leaves bytes null, which counts
                // as a failed load below.
                try { if (full != null && File.Exists(full)) bytes = File.ReadAllBytes(full); }
                catch (IOException e) { Log.Warn(e.Message); }
                sprite = bytes == null ? null : GameAssetManager.GenerateSpriteFromRawImage(bytes);
                counted = sprite != null;
                if (counted) Log.Info("Finished discrete load of " + record.assetName);
            }
            if (!counted)
            {
                Log.Error("Asset " + record.assetName + " could not be loaded");
                ChangeState(LoadingState.LOADING_ERROR);
                // Stops at the first failure, leaving the remaining records in the queue and the
                // scene unswitched.
                yield break;
            }
            if (sprite != null) gameAssetManager?.AddSpriteAsset(record.assetName, sprite);
            assetsLoaded++;
            if (progressBar != null) progressBar.PercentComplete = (float)assetsLoaded / assetsTotal;
            Log.Info("Asset Load Progress: " + Progress(assetsLoaded, assetsTotal));
            if (assetsLoaded == assetsTotal)
            {
                Log.Info("All assets loaded");
                ChangeState(LoadingState.LOADING_COMPLETE);
            }
        }
    }

    /// <summary>
    /// Reads assetSize bytes starting at assetOffset. A range outside the file or a failed read
    /// gives an empty array instead of an exception.
    /// </summary>
    static byte[] ReadSlice(AssetBundleRecord r)
    {
        try
        {
            using var fs = File.OpenRead(r.assetPath!);
            // The slice must end within the file: offset 100 with size 50 needs at least 150
            // bytes. The int.MaxValue limit keeps the size within what one array can hold.
            if (r.assetOffset < 0 || r.assetSize <= 0 || r.assetOffset + r.assetSize > fs.Length || r.assetSize > int.MaxValue) return Array.Empty<byte>();
            fs.Seek(r.assetOffset, SeekOrigin.Begin);
            var bytes = new byte[r.assetSize];
            fs.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn(e.Message);
            return Array.Empty<byte>();
        }
    }
}
