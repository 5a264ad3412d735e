using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Platform;

namespace Lumenkey.Services;

/// <summary>
/// The long-lived store of loaded bundles and of sprites by name, with the lists of pack names the
/// application ships. Its object is named "GameAssetManager": the pack entries find it by that name.
/// </summary>
public class GameAssetManager : Behaviour
{
    public const string ObjectName = "GameAssetManager";

    public List<string> discreteAssetNameList = new();
    public List<string> installtimeAssetPackNameList = new();
    public List<string> fastfollowAssetPackNameList = new();
    public List<string> ondemandAssetPackNameList = new();
    public string discreteAssetPackName = "";

    [NotCopied] Dictionary<string, AssetBundle> assetBundles = new(StringComparer.Ordinal);
    [NotCopied] Dictionary<string, Sprite> spriteAssets = new(StringComparer.Ordinal);
    event Action? newSpriteEvent;

    public IReadOnlyDictionary<string, AssetBundle> AssetBundles => assetBundles;
    public IReadOnlyDictionary<string, Sprite> SpriteAssets => spriteAssets;
    public event Action? NewSpriteEvent { add => newSpriteEvent += value; remove => newSpriteEvent -= value; }

    protected override void OnCreate()
    {
        Entity.KeepAcrossScenes();
        assetBundles = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        spriteAssets = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        newSpriteEvent = null;
    }

    /// <summary>The store of the scene (the object named "GameAssetManager"), or none with the error line.</summary>
    public static GameAssetManager? Find()
    {
        var manager = Entity.Find(ObjectName)?.GetComponent<GameAssetManager>();
        if (manager == null) Log.Error("Failed to find GameAssetManager");
        return manager;
    }

    /// <summary>Adds a bundle; a second bundle under a name already stored replaces it, with a warning.</summary>
    public void AddAssetBundle(string name, AssetBundle bundle)
    {
        if (assetBundles.ContainsKey(name)) Log.Warn("Asset bundle " + name + " was already loaded; replaced");
        assetBundles[name] = bundle;
    }

    public AssetBundle? GetAssetBundleForName(string name) => assetBundles.TryGetValue(name, out var b) ? b : null;

    /// <summary>Adds a sprite and tells the listeners; a name already stored is replaced, with a warning.</summary>
    public void AddSpriteAsset(string name, Sprite sprite)
    {
        if (spriteAssets.ContainsKey(name)) Log.Warn("Sprite " + name + " was already loaded; replaced");
        spriteAssets[name] = sprite;
        newSpriteEvent?.Invoke();
    }

    /// <summary>A sprite over a whole encoded picture (PNG, or another format the decoder reads), pivot at the centre, 100 pixels a unit; none when the bytes are no picture.</summary>
    public static Sprite? GenerateSpriteFromRawImage(byte[] bytes)
    {
        var png = bytes == null || bytes.Length == 0 ? null : ImageDownloader.ToPng(bytes);
        var tex = png == null ? null : Texture.FromPng(png, "raw");
        return tex == null ? null : Sprite.Create(tex, new Vector2(0.5f, 0.5f), 100);
    }

    public List<string> GetAssetPackNameList()
    {
        var list = new List<string>();
        list.AddRange(installtimeAssetPackNameList);
        list.AddRange(fastfollowAssetPackNameList);
        list.AddRange(ondemandAssetPackNameList);
        return list;
    }

    public List<string> GetAssetBundleNameList() => GetAssetPackNameList();

    public List<string> GetDiscreteAssetNameList() => discreteAssetNameList;

    public bool IsSingleAssetBundleAssetPack(string name) => name != discreteAssetPackName;
}

/// <summary>One asset waiting to be loaded: from a bundle, from a slice of a file, or by name from the streaming folder.</summary>
public sealed class AssetBundleRecord
{
    public string assetName;
    public string? assetPath;
    public AssetBundle? assetBundle;
    public long assetSize;
    public long assetOffset;

    public AssetBundleRecord(string assetName, string? assetPath, AssetBundle? assetBundle, long assetSize, long assetOffset)
    {
        this.assetName = assetName;
        this.assetPath = assetPath;
        this.assetBundle = assetBundle;
        this.assetSize = assetSize;
        this.assetOffset = assetOffset;
    }
}
