namespace Lumenkey.Gameplay;

/// <summary>One judged hit of a player's tile, as its listeners receive it.</summary>
public readonly struct JudgementResult
{
    /// <summary>The tile hit (null only for the count-down's rehearsal).</summary>
    public readonly BoxBase? tile;
    public readonly Judgement judgement;
    /// <summary>Board units between the tile and the tap line at the hit (never negative).</summary>
    public readonly float distance;
    /// <summary>The distance as time at the run's tile speed, in milliseconds.</summary>
    public readonly float milliseconds;
    /// <summary>A rehearsal of the judgement path during the count-down: counts for nothing and shows nothing.</summary>
    public readonly bool isRehearsal;

    public JudgementResult(BoxBase? tile, Judgement judgement, float distance, float milliseconds, bool isRehearsal)
    {
        this.tile = tile;
        this.judgement = judgement;
        this.distance = distance;
        this.milliseconds = milliseconds;
        this.isRehearsal = isRehearsal;
    }
}

/// <summary>A part of the run that acts on each judgement (the combo, the texts, the effects).</summary>
public interface IJudgementListener
{
    void OnJudged(in JudgementResult result);
}

/// <summary>
/// The one place a hit is judged: from the tile's distance to the tap line (bounds inclusive: up to 1
/// board unit perfect, 2 good, 4 cool, beyond that bad), then handed to every listener in the order
/// they joined. Nothing here allocates: the result is a struct and the listeners a kept list.
/// </summary>
public sealed class RunJudge
{
    const float PERFECT_DISTANCE = 1;
    const float GOOD_DISTANCE = 2;
    const float COOL_DISTANCE = 4;

    readonly List<IJudgementListener> listeners = new();

    /// <summary>The judgement of a distance from the tap line (bounds inclusive).</summary>
    public static Judgement Of(float distance)
    {
        float d = MathF.Abs(distance);
        if (d <= PERFECT_DISTANCE) return Judgement.PERFECT;
        if (d <= GOOD_DISTANCE) return Judgement.GOOD;
        if (d <= COOL_DISTANCE) return Judgement.COOL;
        return Judgement.BAD;
    }

    public void Subscribe(IJudgementListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void Unsubscribe(IJudgementListener listener) => listeners.Remove(listener);

    /// <summary>Compiles a method of the judgement path now (the count-down's rehearsal), for one that cannot run unseen.</summary>
    public static void Prepare(Delegate method) => System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.Method.MethodHandle);

    /// <summary>Judges a hit <paramref name="distance"/> board units from the tap line at <paramref name="speed"/> units a second, and tells the listeners.</summary>
    public JudgementResult Judge(BoxBase? tile, float distance, float speed, bool rehearsal = false)
    {
        float d = MathF.Abs(distance);
        float ms = speed > 0 ? d / speed * 1000f : 0;
        var result = new JudgementResult(tile, Of(d), d, ms, rehearsal);
        for (int i = 0; i < listeners.Count; i++) listeners[i].OnJudged(in result);
        return result;
    }
}
