using Lumenkey.Engine;
using Lumenkey.Engine.Input;
using Lumenkey.Engine.UI;
using Lumenkey.Core;

namespace Lumenkey.Menus;

/// <summary>
/// Something the back key (Esc) acts on. A panel (a popup or an overlay panel) is closed by back while it
/// is up, the one opened last first; a screen's own back, home or pause button is pressed by back when no
/// panel is up. Scene builders mark their panels and buttons with <see cref="Panel"/> and <see cref="ScreenButton"/>.
/// </summary>
public class BackTarget : Behaviour
{
    /// <summary>Pressed by back. With none, back closes the panel's object (or runs <see cref="onBack"/>).</summary>
    public Button? button;
    [NotCopied] public Action? onBack;
    /// <summary>The screen's own back, home or pause button: used only when no panel is up.</summary>
    public bool isScreenButton;
    /// <summary>Back leaves this panel up: only its own buttons close it.</summary>
    public bool holdsOpen;
    /// <summary>For a panel that stays active while it is away (one that slides off the screen): whether it is up.</summary>
    [NotCopied] public Func<bool>? isUp;

    bool IsUp => this && IsActiveAndEnabled && (isUp == null || isUp());

    /// <summary>Targets that are up, in the order they came up.</summary>
    static readonly List<BackTarget> up = new();

    internal static void ResetStatic() => up.Clear();

    protected override void OnEnable() { up.Remove(this); up.Add(this); }
    protected override void OnDisable() => up.Remove(this);
    protected override void OnDestroyed() => up.Remove(this);

    /// <summary>Marks a panel: back presses <paramref name="close"/> (or hides the panel when there is none).</summary>
    public static BackTarget Panel(Entity panel, Button? close = null, bool holdsOpen = false)
    {
        var t = panel.GetComponent<BackTarget>() ?? panel.AddComponent<BackTarget>();
        t.button = close;
        t.holdsOpen = holdsOpen;
        return t;
    }

    /// <summary>Marks a screen's back, home or pause button.</summary>
    public static BackTarget ScreenButton(Button button)
    {
        var t = button.Entity.GetComponent<BackTarget>() ?? button.Entity.AddComponent<BackTarget>();
        t.button = button;
        t.isScreenButton = true;
        return t;
    }

    /// <summary>Marks what back does on a screen that has no back button of its own (the home screen's exit popup).</summary>
    public static BackTarget ScreenAction(Entity on, Action onBack)
    {
        var t = on.AddComponent<BackTarget>();
        t.onBack = onBack;
        t.isScreenButton = true;
        return t;
    }

    /// <summary>The panels that are up, in the order they came up.</summary>
    public static List<BackTarget> OpenPanels()
    {
        var list = new List<BackTarget>();
        foreach (var t in up)
            if (t.IsUp && !t.isScreenButton) list.Add(t);
        return list;
    }

    /// <summary>The target back would act on now, or none.</summary>
    public static BackTarget? Top()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            bool screen = pass == 1;
            for (int i = up.Count - 1; i >= 0; i--)
            {
                var t = up[i];
                if (!t.IsUp || t.isScreenButton != screen) continue;
                if (screen && (t.button != null ? !t.button.IsInteractable() : t.onBack == null)) continue;
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// What back does now: nothing while the loading overlay covers the screen; the ad's own skip or
    /// close while an ad is up; else the topmost panel, else the screen's button. Returns whether it acted.
    /// </summary>
    public static bool Back(IOverlay overlay, IAdScreen ads)
    {
        if (overlay.IsOpen) return false;
        if (ads.IsUp)
        {
            var control = ads.BackControl;
            control?.Press();
            return control != null;
        }
        var top = Top();
        if (top == null) return false;
        if (top.holdsOpen) return true;
        if (top.button != null) top.button.Press();
        else if (top.onBack != null) top.onBack();
        else top.Entity.SetActive(false);
        return true;
    }
}

/// <summary>Reads the back key once a frame for the whole game; lives across scenes.</summary>
public class BackKey : Behaviour
{
    public static BackKey? ins;

    /// <summary>What covers the screen, handed by the builder that places the handler.</summary>
    IOverlay? overlay;
    IAdScreen? ads;

    protected override void OnCreate() => ins = this;
    protected override void OnDestroyed() { if (ins == this) ins = null; }

    protected override void OnUpdate()
    {
        if (Input.BackPressed && overlay != null && ads != null) BackTarget.Back(overlay, ads);
    }

    internal static void ResetStatic()
    {
        ins = null;
        BackTarget.ResetStatic();
    }

    /// <summary>Places the handler once; back waits for <paramref name="overlay"/> and acts on the ad of <paramref name="ads"/> first.</summary>
    public static void Ensure(IOverlay overlay, IAdScreen ads)
    {
        if (ins) return;
        var e = new Entity("BackKey");
        e.KeepAcrossScenes();
        var key = e.AddComponent<BackKey>();
        key.overlay = overlay;
        key.ads = ads;
    }
}
