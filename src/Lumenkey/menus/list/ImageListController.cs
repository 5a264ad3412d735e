/*
 * Lists sprites from the asset manager as buttons and shows the clicked one in a shared large
 * image. The manager's event only raises needsRefresh; the next OnUpdate then adds a button for
 * each name not yet in shownImages. Each button is given the same target image and text, which
 * ImageButtonOnClick fills.
 */
using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Services;

namespace Lumenkey.Menus;

/// <summary>A test screen that lists the pictures the asset packs delivered, one button a picture.</summary>
public class ImageListController : Behaviour
{
    public Text? demoText;
    public Image? currentImage;
    public Entity? buttonTemplate;
    public Entity? imageListContent;
    public GameAssetManager? assetManager;
    public Dictionary<string, Sprite>? shownImages;
    public bool needsRefresh;

    protected override void OnCreate()
    {
        assetManager = GameAssetManager.Find();
        if (assetManager == null) return;
        // Paired with the removal in OnDestroyed; without that the manager would keep calling a
        // destroyed screen.
        assetManager.NewSpriteEvent += SetNeedsRefresh;
        shownImages = new Dictionary<string, Sprite>(StringComparer.Ordinal);
    }

    protected override void OnDestroyed()
    {
        if (assetManager != null) assetManager.NewSpriteEvent -= SetNeedsRefresh;
    }

    /// <summary>
    /// Picks up the sprites that arrived before this screen subscribed.
    /// </summary>
    protected override void OnStart() => needsRefresh = true;

    /// <summary>
    /// Only a flag, so several arrivals between two updates cost one pass over the sprites.
    /// </summary>
    public void SetNeedsRefresh() => needsRefresh = true;

    protected override void OnUpdate()
    {
        if (!needsRefresh) return;
        RefreshImageList();
        needsRefresh = false;
    }

    public void RefreshImageList()
    {
        if (assetManager == null || shownImages == null) return;
        // Loops over a snapshot, so a sprite added to the manager meanwhile cannot break the
        // enumeration.
        foreach (var (name, sprite) in assetManager.SpriteAssets.ToArray())
        {
            // The name alone decides: a different sprite under a listed name does not change its
            // button.
            if (shownImages.ContainsKey(name)) continue;
            shownImages[name] = sprite;
            AddImageButton(name, sprite);
        }
    }

    public void AddImageButton(string name, Sprite sprite)
    {
        if (buttonTemplate == null) return;
        var e = Instantiate(buttonTemplate, imageListContent != null ? imageListContent.Transform : Transform);
        if (!e.ActiveSelf) e.SetActive(true);
        e.GetComponent<ImageButtonController>()?.SetupButton(name, sprite, currentImage, demoText);
        e.Transform.LocalScale = Vector3.One;
    }
}

/// <summary>One picture of the test screen: a click shows it large with its compression format.</summary>
public class ImageButtonController : Behaviour
{
    public const string DemoCaption = "Ảnh mẫu - nén: {0}";

    public Image? buttonImage;
    public Text? buttonText;
    public Image? targetImage;
    public Text? targetText;

    public void SetupButton(string path, Sprite sprite, Image? image, Text? text)
    {
        if (buttonImage != null) buttonImage.Sprite = sprite;
        targetImage = image;
        targetText = text;
        if (buttonText != null)
        {
            var p = path ?? "";
            // The later of the two separators wins: in "packs/ui\star.png" they stand at 5 and 8,
            // so the label is "star.png". With neither, both searches give -1 and the whole text
            // is kept.
            int cut = Math.Max(p.LastIndexOf('/'), p.LastIndexOf('\\'));
            buttonText.Content = cut >= 0 ? p[(cut + 1)..] : p;
        }
    }

    public void ImageButtonOnClick()
    {
        if (targetImage != null && buttonImage != null) targetImage.Sprite = buttonImage.Sprite;
        if (targetText != null) targetText.Content = string.Format(DemoCaption, CompressionName(buttonImage?.Sprite?.Texture));
    }

    /// <summary>The family of a texture's compression; our textures are decoded pictures, so none.</summary>
    public static string CompressionName(Texture? texture) => "";
}
