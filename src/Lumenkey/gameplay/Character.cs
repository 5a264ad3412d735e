using System.Numerics;
using System.Runtime.CompilerServices;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// One animated figure beside the board. Turns note events into animator triggers, bobs to the beat
/// with its idle clip matched to the tempo, and reports the points the camera focus and the exchange
/// of places need.
/// </summary>
public class Character : Behaviour, Singer, BeatListener
{
    public Animator? animator;
    public AnimatorState? idleClip;
    public AnimatorState?[]? singLongClip;
    public float idleSpeedScale = 1f;
    public Sprite? icon;
    public Sprite? iconDie;
    public float offsetShowCam = 1f;
    public Transform? footTranform;
    public Transform? focusCameraTranform;
    public bool isPlayerFacingTemplate;
    public float characterSelectionScale = 1f;
    public float focusScale = 1f;
    public Color colorChangeWhenMiss = new Color(85f / 255f, 40f / 255f, 193f / 255f, 1f);
    public bool isSwapCharacter;
    public string tag = "";
    public float idleSpeed = 1f;
    public float currentBpm;
    public SpriteRenderer? spriteRenderer;
    public Color normalColor = Color.White;

    /// <summary>
    /// Clips are named "controller#State" in templates: the state of that name in the controller.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterClipLoader()
    {
        if (Assets.HasLoader(typeof(AnimatorState))) return;
        Assets.RegisterLoader<AnimatorState>(new[] { ".json" }, (full, path) =>
        {
            int hash = path.IndexOf('#');
            if (hash < 0) return null;
            var controller = Assets.Load<AnimatorController>(path[..hash]);
            string state = path[(hash + 1)..];
            return controller?.States.FirstOrDefault(s => s.Name == state);
        });
    }

    /// <summary>How many tempo computations actually ran (one per change of tempo).</summary>
    internal int tempoComputations;

    protected override void OnCreate()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer == null)
        {
            foreach (var r in GetComponentsInChildren<SpriteRenderer>(true))
            {
                if (r.Entity != Entity) { spriteRenderer = r; break; }
            }
        }
        if (spriteRenderer == null)
            spriteRenderer = Transform.Find("sprite")?.Entity.GetComponent<SpriteRenderer>();
        if (spriteRenderer != null)
        {
            normalColor = spriteRenderer.Color;
            spriteRenderer.Enabled = GameConfig.IS_SHOW_CHARACTER > 0;
        }
    }

    /// <summary>Left and right exchange places on a figure standing on the other side.</summary>
    public static int Mirror(int d) => d switch { 0 => 3, 3 => 0, 4 => 7, 7 => 4, _ => d };

    int Directed(int d) => isSwapCharacter ? Mirror(d) : d;

    bool Has(string name) => animator != null && animator.HasParameter(name);

    void Trigger(string name)
    {
        if (Has(name)) animator!.SetTrigger(name);
    }

    public void Sing(int d)
    {
        string name = Named(SingNames, "Sing", Directed(d));
        if (Has(name)) animator!.SetTrigger(name);
        else if (d > 3) { Sing(d % 4); return; }
        RestoreColor();
    }

    public void SingLongStart(int d)
    {
        resetLongTriggers();
        string name = Named(SingLongStartNames, "SingLongStart", Directed(d));
        if (Has(name)) animator!.SetTrigger(name);
        else if (d > 3) { SingLongStart(d % 4); return; }
        RestoreColor();
    }

    public void SingLongEnd(int d)
    {
        resetLongTriggers();
        string name = Named(SingLongEndNames, "SingLongEnd", Directed(d));
        if (Has(name)) animator!.SetTrigger(name);
        else if (d > 3) SingLongEnd(d % 4);
    }

    public void MissNote(int d)
    {
        Trigger(Named(MissNoteNames, "MissNote", Directed(d)));
        if (spriteRenderer != null) spriteRenderer.Color = colorChangeWhenMiss;
    }

    // The trigger names of the eight directions, made once: a note sung makes no string.
    static readonly string[] SingNames = Names("Sing"), SingLongStartNames = Names("SingLongStart"),
        SingLongEndNames = Names("SingLongEnd"), MissNoteNames = Names("MissNote");

    static string[] Names(string stem)
    {
        var names = new string[8];
        for (int d = 0; d < names.Length; d++) names[d] = stem + d;
        return names;
    }

    static string Named(string[] names, string stem, int d) => (uint)d < (uint)names.Length ? names[d] : stem + d;

    void resetLongTriggers()
    {
        if (animator == null) return;
        for (int d = 0; d < 8; d++)
        {
            if (animator.HasParameter(SingLongStartNames[d])) animator.ResetTrigger(SingLongStartNames[d]);
            if (animator.HasParameter(SingLongEndNames[d])) animator.ResetTrigger(SingLongEndNames[d]);
        }
    }

    void RestoreColor()
    {
        if (spriteRenderer != null) spriteRenderer.Color = normalColor;
    }

    public void Idle(int bpm)
    {
        Trigger("Idle");
        setTempo(bpm);
        RestoreColor();
    }

    public void Tick(int bpm) => Idle(bpm);

    /// <summary>
    /// Matches the idle clip (one cycle a beat, times <see cref="idleSpeedScale"/>) and each held pose
    /// to the tempo. A tempo of 0 or less, or a figure without an idle clip, keeps the speeds it had.
    /// </summary>
    void setTempo(float bpm)
    {
        if (bpm == currentBpm) return;
        if (bpm <= 0 || idleClip == null || idleClip.Length <= 0) return;
        tempoComputations++;
        float beat = 60f / bpm;
        idleSpeed = idleClip.Length * idleSpeedScale / beat;
        if (Has("IdleSpeed")) animator!.SetFloat("IdleSpeed", idleSpeed);
        for (int d = 0; d < 8; d++)
        {
            string name = "SingLongSpeed" + d;
            if (Has(name) && singLongClip != null && d < singLongClip.Length && singLongClip[d] != null)
                animator!.SetFloat(name, singLongClip[d]!.Length / beat);
        }
        currentBpm = bpm;
    }

    public void ChangeAnimator(AnimatorController controller)
    {
        if (animator != null) animator.Controller = controller;
    }

    public Vector3 GetFootPosition() => footTranform != null ? footTranform.Position : Transform.Position;

    public void SetPosition(Vector3 p)
    {
        Transform.Position = p - (GetFootPosition() - Transform.Position);
    }

    /// <summary>Centre of the drawn figure in world units (the figure's own position when it draws nothing).</summary>
    public Vector3 GetCenterPosition()
    {
        var b = GetBounds();
        return new Vector3(b.X + b.Width / 2f, b.Y + b.Height / 2f, Transform.Position.Z);
    }

    public Vector3 GetLeftPosition() => GetCenterPosition() - new Vector3(offsetShowCam, 0, 0);
    public Vector3 GetRightPosition() => GetCenterPosition() + new Vector3(offsetShowCam, 0, 0);
    public Vector3 GetBottomPosition() => GetCenterPosition() - new Vector3(0, GetBounds().Height / 2f, 0);
    public Transform? GetFocusTransform() => focusCameraTranform;
    public Vector3 GetFocusScale() => focusCameraTranform != null ? Vector3.One * focusScale : Vector3.One;
    public int GetSortingOrder() => spriteRenderer != null ? spriteRenderer.SortingOrder : 0;

    public void SetSortingOrder(int n)
    {
        if (spriteRenderer != null) spriteRenderer.SortingOrder = n;
    }

    /// <summary>World rectangle (x, y of the lower-left corner) covered by the figure's sprite.</summary>
    public Rect GetBounds()
    {
        var p = Transform.Position;
        var r = spriteRenderer;
        if (r == null || r.Sprite == null) return new Rect(p.X, p.Y, 0, 0);
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
