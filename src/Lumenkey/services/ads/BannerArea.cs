using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;

namespace Lumenkey.Services;

/// <summary>
/// The spacer that keeps room for the ad network's bottom banner: a strip resized to the banner's
/// height, and chosen interface rectangles lifted by that height. The ads manager publishes the
/// banner's height over width in <see cref="heightDevideWidth"/> (0 while no banner is shown).
/// </summary>
public class BannerArea : Behaviour
{
    static float ratio;

    /// <summary>The ad banner's height ÷ width in pixels; 0 when none is visible. Anything not a finite, non-negative number reads as 0.</summary>
    public static float heightDevideWidth
    {
        get => ratio;
        set => ratio = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    public static BannerArea? ins;

    /// <summary>Interface rectangles whose bottom edge sits on top of the banner.</summary>
    public List<RectTransform> listReposition = new();

    /// <summary>The last ratio applied; -1 before the first.</summary>
    public float lastRatio = -1f;

    internal static void ResetStatic() { ratio = 0f; ins = null; }

    protected override void OnCreate()
    {
        ins = this;
        Transform.SetAsLastSibling();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    protected override void OnUpdate() => Apply();

    /// <summary>Resizes the strip and lifts the listed rectangles when the banner's ratio changed.</summary>
    public void Apply()
    {
        float r = heightDevideWidth;
        if (r == lastRatio) return;
        lastRatio = r;
        float w = CanvasWidth();
        float lift = w * r;
        var rt = RectTransform;
        if (rt != null) rt.SizeDelta = new Vector2(rt.SizeDelta.X, lift - rt.AnchoredPosition.Y);
        foreach (var item in listReposition)
        {
            if (item == null) continue;
            item.OffsetMin = new Vector2(item.OffsetMin.X, lift);
        }
    }

    /// <summary>The width of the enclosing (root) canvas's rectangle.</summary>
    float CanvasWidth()
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return Display.Width;
        var root = canvas.RootCanvas;
        if (root.RenderMode == RenderMode.ScreenSpace) Canvas.ForceUpdateCanvases();
        var size = root.RectTransform?.Size ?? Vector2.Zero;
        return size.X > 0 ? size.X : Display.Width;
    }

    public void Show() => Entity.SetActive(true);

    public void Hide() => Entity.SetActive(false);
}
