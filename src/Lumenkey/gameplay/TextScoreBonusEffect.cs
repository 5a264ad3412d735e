using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tweening;

namespace Lumenkey.Gameplay;

/// <summary>Flashes the judgement word with the combo count after every hit of a player's tile.</summary>
public class TextScoreBonusEffect : Behaviour
{
    public Color colorEffectBad = Color.White;
    public Color colorEffectCool = Color.White;
    public Color colorEffectGood = Color.White;
    public Color colorEffectPerfect = Color.White;
    public Entity? gTextBad;
    public Entity? gTextCool;
    public Entity? gTextGood;
    public Entity? gTextPerfect;
    public Text? mainText;

    public void PlayEffectByState(Judgement j, string text)
    {
        switch (j)
        {
            case Judgement.PERFECT: PlayTextEffect(gTextPerfect, text, colorEffectPerfect); break;
            case Judgement.GOOD: PlayTextEffect(gTextGood, text, colorEffectGood); break;
            case Judgement.COOL: PlayTextEffect(gTextCool, text, colorEffectCool); break;
            default: PlayTextEffect(gTextBad, text, colorEffectBad); break;
        }
    }

    /// <summary>
    /// Runs the show of a judgement for real and puts everything back in the same frame: the
    /// count-down's rehearsal of the judgement path, so the first hit of a run costs no more than any other.
    /// </summary>
    public void Rehearse(Judgement j, string text)
    {
        var label = mainText;
        bool bad = gTextBad != null && gTextBad.ActiveSelf, cool = gTextCool != null && gTextCool.ActiveSelf;
        bool good = gTextGood != null && gTextGood.ActiveSelf, perfect = gTextPerfect != null && gTextPerfect.ActiveSelf;
        string content = label != null ? label.Content : "";
        var color = label != null ? label.Color : default;
        var scale = label != null ? label.Transform.LocalScale : default;
        float wasElapsed = elapsed;
        var wasWord = shownWord;
        var wasColor = shownColor;
        PlayEffectByState(j, text);
        gTextBad?.SetActive(bad);
        gTextCool?.SetActive(cool);
        gTextGood?.SetActive(good);
        gTextPerfect?.SetActive(perfect);
        if (label != null)
        {
            label.Content = content;
            label.Color = color;
            label.Transform.LocalScale = scale;
        }
        elapsed = wasElapsed;
        shownWord = wasWord;
        shownColor = wasColor;
        // The flash's frames after the hit.
        RunJudge.Prepare(new Action(OnLateUpdate));
    }

    /// <summary>Makes room in the label's drawing for the longest combo of a run of <paramref name="notes"/> tiles (" x" and its digits).</summary>
    public void ReserveCombo(int notes)
    {
        int digits = 1;
        for (int n = Math.Max(0, notes); n >= 10; n /= 10) digits++;
        mainText?.ReserveGlyphs(2 + digits);
    }

    /// <summary>Seconds of the pop (half size to full), of the hold, and of the fade.</summary>
    const float PopTime = 0.1f, HoldTime = 0.5f, FadeTime = 0.4f;

    // The running flash, worked out each frame in the late update (a hit makes no garbage); -1: none.
    float elapsed = -1;
    Entity? shownWord;
    Color shownColor;

    public void PlayTextEffect(Entity? word, string text, Color color)
    {
        gTextBad?.SetActive(false);
        gTextCool?.SetActive(false);
        gTextGood?.SetActive(false);
        gTextPerfect?.SetActive(false);
        word?.SetActive(true);
        if (mainText == null) return;
        var label = mainText;
        label.Content = text;
        label.Color = color;
        Tweens.Kill(label);
        label.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        shownWord = word;
        shownColor = color;
        elapsed = 0;
    }

    protected override void OnLateUpdate()
    {
        if (elapsed < 0) return;
        var label = mainText;
        if (label == null) { elapsed = -1; return; }
        elapsed += Time.DeltaTime;
        float pop = MathF.Min(1, elapsed / PopTime);
        float s = 0.5f + 0.5f * Easing.Evaluate(Ease.OutQuad, pop);
        label.Transform.LocalScale = new Vector3(s, s, 1);
        if (elapsed > PopTime + HoldTime)
        {
            float fade = MathF.Min(1, (elapsed - PopTime - HoldTime) / FadeTime);
            label.Color = shownColor.WithAlpha(shownColor.A * (1 - Easing.Evaluate(Ease.OutQuad, fade)));
            if (fade >= 1)
            {
                shownWord?.SetActive(false);
                shownWord = null;
                elapsed = -1;
            }
        }
    }
}

/// <summary>A particle burst coloured by the note's direction, played at a perfect hit.</summary>
public class TouchEffect : Behaviour
{
    public Lumenkey.Engine.Particles.ParticleEmitter? particle;
    public Color[] colorLane = Array.Empty<Color>();
    public DoTrigger?[] listTrigger = Array.Empty<DoTrigger?>();
    public float time = 1;

    public void Play(int direction)
    {
        if (particle != null)
        {
            SetColorId(direction);
            particle.Play();
        }
        if (direction >= 0 && direction < listTrigger.Length && listTrigger[direction]) listTrigger[direction]!.Trigger();
    }

    public void SetColorId(int direction)
    {
        if (particle != null && direction >= 0 && direction < colorLane.Length) particle.StartColor = colorLane[direction];
    }
}
