using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Tweening;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// What a run shows around the hits: the camera's focus on the singing figure, the lane press
/// animations under the tap line, the touch effects at perfect hits and the haptic pulses. Its state
/// is the running moves (the lane dips, the stage's move, the effects on screen).
/// </summary>
public sealed class RunEffects
{
    readonly GameController gc;

    public RunEffects(GameController gc) { this.gc = gc; }

    /// <summary>Seconds a focus move of the stage takes.</summary>
    const float FOCUS_MOVE_TIME = 0.5f;
    /// <summary>Local y a lane's press animation dips to, and how long each half of the dip takes.</summary>
    const float TOUCH_ANIM_DIP_Y = -0.18f;
    const float TOUCH_ANIM_DIP_TIME = 0.1f;

    /// <summary>
    /// A lane press animation's move: from its y to another in <see cref="TOUCH_ANIM_DIP_TIME"/>
    /// (eased out), and back to 0 after it when <c>andBack</c>. Worked out each frame in the late
    /// update, so a press makes no garbage.
    /// </summary>
    struct LaneDip
    {
        public bool active, andBack;
        public float from, to, elapsed;
        public LaneDip(float from, float to, bool andBack) { active = true; this.from = from; this.to = to; this.andBack = andBack; elapsed = 0; }
    }

    /// <summary>Running dips of the lane press animations, one slot a lane.</summary>
    readonly LaneDip[] laneDips = new LaneDip[4];

    /// <summary>The stage's move towards the figure in focus (eased out over <see cref="FOCUS_MOVE_TIME"/>).</summary>
    bool bgMoving;
    Vector3 bgFrom, bgTo;
    float bgElapsed;

    /// <summary>Touch effects on screen and the time (scaled seconds) each goes back to its pool (room for twice the effects made ahead).</summary>
    readonly List<(Entity obj, double at)> touchEffectsOut = new(2 * TOUCH_EFFECTS_READY);

    public void FocusCharacter(Character? character)
    {
        gc.focusedCharacter = character;
        gc.timeSinceFocus = 0;
        if (gc.background == null) return;
        var bg = gc.background.Transform;
        Tweens.Kill(bg);
        bgMoving = false;
        if (character == null || gc.isFocusLocked || gc.mapData == null)
        {
            var p = bg.LocalPosition;
            MoveBackground(new Vector3(0, p.Y, p.Z));
            return;
        }

        bool onRight = false;
        var me = gc.mapData.myPlayer;
        var op = gc.mapData.opPlayer;
        if (me != null && op != null)
        {
            if (character == me) onRight = me.GetCenterPosition().X > op.GetCenterPosition().X;
            else if (character == op) onRight = op.GetCenterPosition().X > me.GetCenterPosition().X;
        }
        float anchorX = onRight ? character.GetLeftPosition().X : character.GetRightPosition().X;
        float anchorY = 0;
        var focusPoint = character.GetFocusTransform();
        if (focusPoint != null)
        {
            anchorX = focusPoint.Position.X;
            anchorY = focusPoint.Position.Y;
        }
        var cur = bg.LocalPosition;
        MoveBackground(new Vector3(cur.X - anchorX, anchorY != 0 ? cur.Y - anchorY : 0, 0));
    }

    void MoveBackground(Vector3 target)
    {
        bgFrom = gc.background!.Transform.LocalPosition;
        bgTo = target;
        bgElapsed = 0;
        bgMoving = true;
    }

    internal void AdvanceBackground(float dt)
    {
        if (!bgMoving) return;
        if (gc.background == null) { bgMoving = false; return; }
        bgElapsed += dt;
        float k = MathF.Min(1, bgElapsed / FOCUS_MOVE_TIME);
        gc.background.Transform.LocalPosition = Vector3.Lerp(bgFrom, bgTo, Easing.Evaluate(Ease.OutQuad, k));
        if (k >= 1) bgMoving = false;
    }

    public void LockFocusCharacter()
    {
        gc.isFocusLocked = true;
        FocusCharacter(null);
    }

    public void UnlockFocusCharacter() => gc.isFocusLocked = false;

    /// <summary>
    /// The automatic alternation of the per-frame step: after <see cref="focusInterval"/> seconds
    /// without a focus change or a correct press, the other figure comes into view. A focus interval of
    /// 0 or less (no usable tempo) leaves the focus alone.
    /// </summary>
    public void UpdateFocusAlternation()
    {
        if (gc.focusInterval <= 0 || gc.mapData == null) return;
        if (gc.timeSinceFocus > gc.focusInterval)
            FocusCharacter(gc.focusedCharacter == gc.mapData.myPlayer ? gc.mapData.opPlayer : gc.mapData.myPlayer);
    }

    /// <summary>
    /// The tap-line rule, run the first time a tile reaches the tap line: silences the voices after two
    /// untouched tiles in a row, and passes the camera focus to the side whose notes come next.
    /// </summary>
    public void OnBoxReachTapLine(BoxBase box)
    {
        if (box.isTriggerPerfect) return;
        float t = (float)Time.SinceSceneLoad;
        var prev = box.previousBox;
        if (!box.isTouched && prev != null && !prev.isTouched)
            SilenceVoice();

        var next = box.nextBox;
        if (prev == null
            || (next != null && next.isOpponent != box.isOpponent
                && t - gc.lastFocusChangeTime > GameConfig.MIN_TIME_CHANGE_FOCUS
                && next.Transform.LocalPosition.Y - box.Transform.LocalPosition.Y > GameConfig.MIN_DISTANCE_CHANGE_FOCUS))
        {
            var c = next ?? box;
            gc.focusOnOpponent = c.isOpponent;
            FocusCharacter(SingerOf(gc.focusOnOpponent, box.noteTag));
            gc.lastFocusChangeTime = t;
        }
        else if (box.isOpponent != gc.focusOnOpponent && t - gc.lastFocusChangeTime > GameConfig.MIN_TIME_CHANGE_FOCUS)
        {
            FocusCharacter(SingerOf(box.isOpponent, box.noteTag));
            gc.lastFocusChangeTime = t;
            gc.focusOnOpponent = box.isOpponent;
        }
        box.isTriggerPerfect = true;
    }

    Character? SingerOf(bool opponent, string? tag)
    {
        if (gc.mapData == null) return null;
        return opponent ? gc.mapData.GetOpPlayer(tag ?? "") : gc.mapData.GetMyPlayer(tag ?? "");
    }

    void SilenceVoice()
    {
        gc.musicController?.musicPlayer?.SetVolume(true, 0f);
    }

    internal FrameAnimation? LaneAnim(int lane) =>
        gc.listTouchEffect != null && lane >= 0 && lane < gc.listTouchEffect.Length ? gc.listTouchEffect[lane] : null;

    void DipLane(int lane, FrameAnimation anim, bool andBack) =>
        laneDips[lane] = new LaneDip(anim.Transform.LocalPosition.Y, TOUCH_ANIM_DIP_Y, andBack);

    internal void AdvanceLaneDips(float dt)
    {
        for (int lane = 0; lane < laneDips.Length; lane++)
        {
            ref var d = ref laneDips[lane];
            if (!d.active) continue;
            var anim = LaneAnim(lane);
            if (anim == null) { d.active = false; continue; }
            d.elapsed += dt;
            float k = MathF.Min(1, d.elapsed / TOUCH_ANIM_DIP_TIME);
            var t = anim.Transform;
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, d.from + (d.to - d.from) * Easing.Evaluate(Ease.OutQuad, k), p.Z);
            if (k < 1) continue;
            if (d.andBack) d = new LaneDip(d.to, 0f, false);
            else d.active = false;
        }
    }

    public void PlayTouchAnim(int lane)
    {
        var anim = LaneAnim(lane);
        if (anim == null) return;
        anim.Loop = false;
        anim.Play();
        DipLane(lane, anim, true);
    }

    public void StartLoopTouchAnim(int lane)
    {
        var anim = LaneAnim(lane);
        if (anim != null)
        {
            anim.Loop = true;
            anim.Play();
            DipLane(lane, anim, false);
        }
        ContinuousHaptic(true);
    }

    public void StopLoopTouchAnime(int lane)
    {
        var anim = LaneAnim(lane);
        if (anim != null)
        {
            // Back on the key at rest: a press played once ends on its last frame, so a held key does too.
            anim.Stop(anim.Frames.Count - 1);
            laneDips[lane] = new LaneDip(anim.Transform.LocalPosition.Y, 0f, false);
        }
        ContinuousHaptic(false);
    }

    /// <summary>
    /// The held-note rumble (intensity 0.05, sharpness 0.1, up to 5 s). The desktop has no vibrator:
    /// the starts and stops are counted (a log line at a hold would be noise, and garbage in its frame).
    /// </summary>
    static void ContinuousHaptic(bool on)
    {
        if (!SettingController.isVibration) return;
        if (on) ContinuousStarts++;
        else ContinuousStops++;
    }

    /// <summary>Held-note rumbles started and stopped in this session.</summary>
    internal static int ContinuousStarts, ContinuousStops;

    /// <summary>Touch effects made before the run plays at least, so that a hit only takes one.</summary>
    const int TOUCH_EFFECTS_READY = 8;

    internal void PrepareTouchEffects()
    {
        var template = TouchEffectTemplate;
        if (template == null) return;
        var fx = template.GetComponent<TouchEffect>();
        int ready = TouchEffectsAtOnce(gc.musicController?.levelData, fx != null ? fx.time : 1f);
        gc.touchEffectPool.Reserve(2 * ready);
        if (touchEffectsOut.Capacity < 2 * ready) touchEffectsOut.Capacity = 2 * ready;
        while (gc.touchEffectPool.FreeCount + gc.touchEffectPool.UsedCount < ready)
        {
            var obj = EngineObject.Instantiate(template, gc.Transform);
            obj.SetActive(false);
            obj.GetComponent<TouchEffect>()?.particle?.Prepare();
            gc.touchEffectPool.Release(obj);
        }
        if (!warmUpEffect)
        {
            warmUpEffect = EngineObject.Instantiate(template, gc.Transform);
            warmUpEffect.Name = "TouchEffectWarmUp";
            warmUpEffect.SetActive(false);
            warmUpEffect.GetComponent<TouchEffect>()?.particle?.Prepare();
        }
    }

    /// <summary>Touch effects a run keeps ready at most (a chart denser than that makes more in play).</summary>
    const int TOUCH_EFFECTS_MOST = 64;

    /// <summary>
    /// Touch effects the chart can have on screen at once: the most tiles within any span of an
    /// effect's <paramref name="life"/> (every tile taken as a perfect hit), plus one, and at least
    /// <see cref="TOUCH_EFFECTS_READY"/>.
    /// </summary>
    internal static int TouchEffectsAtOnce(LevelData? level, float life)
    {
        if (level == null) return TOUCH_EFFECTS_READY;
        var times = new List<float>();
        foreach (var segment in level.segments)
            foreach (var row in segment.notes)
                foreach (var g in row) times.Add(g.startTime);
        times.Sort();
        int most = 0;
        for (int start = 0, end = 0; end < times.Count; end++)
        {
            while (times[end] - times[start] > life) start++;
            most = Math.Max(most, end - start + 1);
        }
        return Math.Clamp(most + 1, TOUCH_EFFECTS_READY, TOUCH_EFFECTS_MOST);
    }

    Entity? TouchEffectTemplate => gc.mapData != null && gc.mapData.tapEffect != null ? gc.mapData.tapEffect : gc.touchEffectTemplate;

    /// <summary>
    /// A copy of the touch effect outside the pool, played once by the count-down where nobody sees it:
    /// every particle at alpha 0 (so none is drawn), with a fixed seed of its own (so the shared seed
    /// count of emitters without one, and with it every later burst, stays as it was). The first burst of
    /// the run then runs code already run. It goes back to rest after the effect's time.
    /// </summary>
    Entity? warmUpEffect;
    double warmUpUntil = -1;
    internal const int WarmUpSeed = 0x5EED;

    /// <summary>The touch effect that warms the first burst (null until the stage set-up has made it).</summary>
    internal Entity? WarmUpEffect => warmUpEffect;

    /// <summary>
    /// A touch effect at a perfect hit. The effect goes back to its pool after its component's time,
    /// or after one second when the object carries no touch effect component.
    /// </summary>
    public void addTouchEffect(Vector3 position, int animIndex)
    {
        var obj = gc.touchEffectPool.Spawn();
        if (obj == null)
        {
            var template = TouchEffectTemplate;
            if (template == null) return;
            obj = EngineObject.Instantiate(template, gc.Transform);
            obj.SetActive(true);
            gc.touchEffectPool.AddUsed(obj);
        }
        obj.Transform.LocalPosition = position;
        float life = 1f;
        var effect = obj.GetComponent<TouchEffect>();
        if (effect != null)
        {
            effect.Play(animIndex);
            life = effect.time;
        }
        touchEffectsOut.Add((obj, Time.Seconds + life));
    }

    /// <summary>The count-down's rehearsal of a touch effect: the warm-up copy bursts unseen at the tap line (see <see cref="warmUpEffect"/>).</summary>
    internal void RehearseTouchEffect()
    {
        var obj = warmUpEffect;
        if (!obj) return;
        var effect = obj!.GetComponent<TouchEffect>();
        var particle = effect != null ? effect.particle : null;
        if (effect == null || particle == null) return;
        obj.Transform.LocalPosition = gc.tTapArea != null ? gc.tTapArea.Position : Vector3.Zero;
        obj.SetActive(true);
        particle.Seed = WarmUpSeed;
        effect.SetColorId(0);
        particle.StartColor = particle.StartColor.WithAlpha(0);
        particle.Play();
        warmUpUntil = Time.Seconds + effect.time;
    }

    internal void ReleaseDueTouchEffects()
    {
        if (warmUpUntil >= 0 && Time.Seconds >= warmUpUntil - 1e-9)
        {
            warmUpUntil = -1;
            if (warmUpEffect) warmUpEffect!.SetActive(false);
        }
        for (int i = touchEffectsOut.Count - 1; i >= 0; i--)
        {
            var (obj, at) = touchEffectsOut[i];
            if (Time.Seconds < at - 1e-9) continue;
            touchEffectsOut.RemoveAt(i);
            if (obj) gc.touchEffectPool.Release(obj, false);
        }
    }

    public void DebugSwapCharacter()
    {
        var level = LevelController.ins;
        if (level != null) level.isSwapCharacter = !level.isSwapCharacter;
        gc.mapData?.SwapCharacter();
    }
}
