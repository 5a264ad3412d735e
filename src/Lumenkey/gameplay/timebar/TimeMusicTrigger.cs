using Lumenkey.Engine;
using Lumenkey.Core;

namespace Lumenkey.Gameplay;

/// <summary>
/// Fires authored triggers once, when the music of the run passes <see cref="timeTrigger"/>: all of
/// them in order, or (with <see cref="numTriggerRandom"/> above 0) that many picked at random.
/// </summary>
public class TimeMusicTrigger : Behaviour
{
    public float timeTrigger;
    public List<DoTrigger> listTrigger = new();
    public int numTriggerRandom;
    public bool fired;

    /// <summary>The random source of the picks (tests set their own).</summary>
    [NotCopied] public Random? random;

    protected override void OnUpdate()
    {
        if (fired) return;
        var game = GameController.THIS;
        if (game == null || game.musicController == null) return;
        if (game.clock.MusicTime > timeTrigger) Fire();
    }

    void Fire()
    {
        fired = true;
        if (numTriggerRandom <= 0)
        {
            foreach (var t in listTrigger.ToArray())
                if (t) t.Trigger();
            return;
        }
        var picks = new List<DoTrigger>(listTrigger);
        RandomUtility.Shuffle(picks, random);
        numTriggerRandom = Math.Min(numTriggerRandom, picks.Count);
        for (int i = 0; i < numTriggerRandom; i++)
            if (picks[i]) picks[i].Trigger();
    }
}
