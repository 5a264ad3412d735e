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
        var t = label.Transform;
        t.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var seq = Tweens.Sequence();
        seq.SetTarget(label);
        seq.Append(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, new Vector3(1, 1, 1), 0.1f));
        seq.AppendInterval(0.5f);
        seq.Append(Tweens.To(() => label.Color, v => label.Color = v, color.WithAlpha(0), 0.4f));
        seq.AppendCallback(() => word?.SetActive(false));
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
