using Lumenkey.Engine;

namespace Lumenkey.Core;

/// <summary>
/// The colours the screens share. A plain colour is what an element shows when its picture is
/// missing from the content, or what a text or shade is drawn in; a colour used by one element
/// only stays with its builder.
/// </summary>
public static class Palette
{
    /// <summary>Titles and headings over art: a light sky blue.</summary>
    public static readonly Color Title = new(0.63f, 0.87f, 1f, 1f);

    /// <summary>The night behind the menus' stage (the camera's background, the stage picture's stand-in).</summary>
    public static readonly Color Night = new(0.06f, 0.05f, 0.14f, 1f);

    /// <summary>A button's face when the sheet has no frame for it.</summary>
    public static readonly Color ButtonFace = new(0.24f, 0.2f, 0.5f, 1f);

    /// <summary>The body of panels, plates and boxes (some let the stage show through with <see cref="Color.WithAlpha"/>).</summary>
    public static readonly Color PanelBody = new(0.15f, 0.12f, 0.32f, 1f);

    /// <summary>A dark panel frame's stand-in (week banners, notice rows).</summary>
    public static readonly Color DarkCell = new(0.18f, 0.16f, 0.31f, 1f);

    /// <summary>A cell's face when the sheet has no frame for it.</summary>
    public static readonly Color CellFace = new(0.3f, 0.26f, 0.55f, 1f);

    /// <summary>The shade a popup lays over the screen under it.</summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.75f);

    /// <summary>A lighter shade (over a paused run, behind the mode screen's week panel).</summary>
    public static readonly Color LightShade = new(0f, 0f, 0f, 0.7f);

    /// <summary>Dark text on light panels.</summary>
    public static readonly Color Ink = new(0.12f, 0.09f, 0.19f, 1f);

    /// <summary>Warm gold of kickers, headings and connectors.</summary>
    public static readonly Color Gold = new(1f, 0.82f, 0.4f, 1f);

    /// <summary>An earned star, and the glow round the event's current week.</summary>
    public static readonly Color Star = new(1f, 0.8f, 0.2f, 1f);

    /// <summary>A star or heart not earned or not set.</summary>
    public static readonly Color Unset = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>A lock mark.</summary>
    public static readonly Color Locked = new(0.3f, 0.3f, 0.3f, 1f);

    /// <summary>A favourite's heart and the new-best mark.</summary>
    public static readonly Color Heart = new(1f, 0.36f, 0.54f, 1f);

    /// <summary>Number badges and the hard-mode badge.</summary>
    public static readonly Color Violet = new(0.54f, 0.36f, 1f, 1f);

    /// <summary>A finished step of an event.</summary>
    public static readonly Color Done = new(0.24f, 0.86f, 0.52f, 1f);

    /// <summary>A cell or tab not in focus.</summary>
    public static readonly Color Faded = new(0.62f, 0.6f, 0.72f, 1f);
}
