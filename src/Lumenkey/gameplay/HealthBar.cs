using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Drawing;
using Lumenkey.Engine.Tweening;
using Lumenkey.Engine.UI;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// The run's life: starts half full, rises with hits, falls with misses, wrong presses and the
/// opponent's hits; at 0 it raises <see cref="onDie"/>. Drawn as a two-sided bar with both figures' icons.
/// </summary>
public class HealthBar : Behaviour
{
    public int health = 30;
    public Image? fillImage;
    public Slider? iconSlider;
    public Image? myIcon;
    public Image? opIcon;
    public Text? txtHealth;
    public event Action? onDie;
    public int maxHealth;

    /// <summary>Full and starting health for a stage.</summary>
    public void Reset(MapData? map)
    {
        int full = map != null && map.maxHealth > 0 ? map.maxHealth : GameConfig.MAX_HEALTH;
        int rate = (int)RunServices.BoostHealthRate;
        if (rate < 1) rate = 1;
        maxHealth = Math.Max(1, full * rate);
        health = maxHealth / 2;
        UpdateBar();
    }

    public void Increase(int units)
    {
        health = Math.Clamp(health + units * GameConfig.HEALTH_INCREASE, 0, Math.Max(0, maxHealth));
        UpdateBar();
    }

    public void Decrease(float amount)
    {
        int points = (int)(GameConfig.HEALTH_DECREASE * amount);
        health = Math.Clamp(health - points, 0, Math.Max(0, maxHealth));
        if (health == 0) onDie?.Invoke();
        UpdateBar();
    }

    /// <summary>
    /// The opponent's hit: the bar loses like <see cref="Decrease"/>, but never its last point, so only
    /// the player's own misses and wrong presses can lose a run.
    /// </summary>
    public void DecreaseByOpponent(float amount)
    {
        int points = (int)(GameConfig.HEALTH_DECREASE * amount);
        if (points <= 0 || health <= 1) return;
        health = Math.Max(1, health - points);
        UpdateBar();
    }

    public void RefillFull()
    {
        health = maxHealth;
        UpdateBar();
    }

    /// <summary>The bar's emptied share, 0..1 (0 for a bar without a full value).</summary>
    public float EmptyShare() => maxHealth > 0 ? Math.Clamp((float)(maxHealth - health) / maxHealth, 0f, 1f) : 0f;

    public void UpdateBar()
    {
        float f = EmptyShare();
        Tweens.Kill(this);
        // The fill and the icon slide to the new share over half a second (eased out), in the late update.
        fillFrom = fillImage != null ? fillImage.FillAmount : 0;
        fillTo = f;
        sliderFrom = iconSlider != null ? iconSlider.Value : 0;
        sliderTo = 1 - f;
        slideElapsed = 0;
        sliding = fillImage != null || iconSlider != null;
        var map = GameController.THIS?.mapData;
        int q = maxHealth / 4, t = maxHealth * 3 / 4;
        var me = map?.myPlayer;
        var op = map?.opPlayer;
        if (health > q)
        {
            SetIcon(myIcon, me?.icon);
            SetIcon(opIcon, health < t ? op?.icon : op?.iconDie);
        }
        else
        {
            SetIcon(myIcon, me?.iconDie);
            SetIcon(opIcon, op?.icon);
        }
        if (txtHealth != null) txtHealth.Content = HealthText(health);
    }

    const float SlideTime = 0.5f;
    bool sliding;
    float fillFrom, fillTo, sliderFrom, sliderTo, slideElapsed;

    protected override void OnLateUpdate()
    {
        if (!sliding) return;
        slideElapsed += Time.DeltaTime;
        float k = MathF.Min(1, slideElapsed / SlideTime);
        float e = Lumenkey.Engine.Tweening.Easing.Evaluate(Lumenkey.Engine.Tweening.Ease.OutQuad, k);
        if (fillImage != null) fillImage.FillAmount = fillFrom + (fillTo - fillFrom) * e;
        if (iconSlider != null) iconSlider.Value = sliderFrom + (sliderTo - sliderFrom) * e;
        if (k >= 1) sliding = false;
    }

    // The health figures, each made once: a hit or a miss shows its figure without making a string.
    static string[] healthTexts = Array.Empty<string>();

    static string HealthText(int h)
    {
        if (h < 0 || h > 100_000) return h.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (h >= healthTexts.Length) Array.Resize(ref healthTexts, Math.Max(h + 1, healthTexts.Length * 2));
        return healthTexts[h] ??= h.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    static void SetIcon(Image? img, Sprite? sprite)
    {
        if (img == null || sprite == null) return;
        if (img.Sprite != sprite) img.Sprite = sprite;
        var rt = img.RectTransform;
        var size = sprite.FrameSize;
        if (rt != null && size.X > 0)
        {
            var want = new System.Numerics.Vector2(rt.SizeDelta.X, rt.SizeDelta.X * size.Y / size.X);
            if (rt.SizeDelta != want) rt.SizeDelta = want;
        }
    }

    protected override void OnDestroyed() => Tweens.Kill(this);
}

/// <summary>An authored health range of <see cref="PlayerHealth2"/> and the trigger it fires.</summary>
public class PlayerHealthChange
{
    public int minHealth;
    public int maxHealth;
    public DoTrigger? animationTrigger;
}

/// <summary>A second health counter for stages with scripted events.</summary>
public class PlayerHealth2 : Behaviour
{
    public static PlayerHealth2? ins;
    public int maxHealth = 20;
    public int currentHealth = 20;
    public PlayerHealthChange[] listHealthChangeTrigger = Array.Empty<PlayerHealthChange>();

    protected override void OnStart()
    {
        ins = this;
        ApplyTriggers();
    }

    public void Change(int delta)
    {
        var gc = GameController.THIS;
        if (gc == null || !gc.isPlaying()) return;
        Log.Info("ChangePlayerHealth2 " + delta);
        currentHealth = Math.Clamp(currentHealth + delta, 0, maxHealth);
        ApplyTriggers();
        if (currentHealth <= 0) gc.PreGameOver();
    }

    public void RecoverFull()
    {
        currentHealth = maxHealth;
        ApplyTriggers();
    }

    void ApplyTriggers()
    {
        foreach (var c in listHealthChangeTrigger)
            if (c != null && c.minHealth <= currentHealth && currentHealth <= c.maxHealth)
                if (c.animationTrigger) c.animationTrigger!.Trigger();
    }

    protected override void OnDestroyed()
    {
        if (ins == this) ins = null;
    }
}

/// <summary>Scrubs an authored animation by the health bar's position.</summary>
public class HealthBarAnimation : Behaviour
{
    public Animator? animator;
    public string animationName = "";
    public bool runWhenIncrease = true;
    public bool runWhenDescrease = true;
    public bool isReverse;
    public float shownValue = -1;

    protected override void OnUpdate()
    {
        var gc = GameController.THIS;
        if (gc == null || !gc.isPlaying() || gc.healthBar?.iconSlider == null || animator == null) return;
        float v = gc.healthBar.iconSlider.Value;
        if (shownValue < 0 || (v > shownValue && runWhenIncrease) || (v - shownValue < -0.0001f && runWhenDescrease))
            shownValue = v;
        animator.Play(animationName, isReverse ? 1 - shownValue : shownValue);
        animator.Speed = 0;
    }
}
