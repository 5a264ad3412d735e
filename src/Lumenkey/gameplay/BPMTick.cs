using Lumenkey.Engine;

namespace Lumenkey.Gameplay;

/// <summary>
/// Turns a tempo into beat events. The beat listeners of <see cref="listTick"/> are looked up at every
/// beat, so objects added to the list after the clock started get their beats as well.
/// A tempo of 0 or less gives no beats.
/// </summary>
public class BPMTick : Behaviour
{
    public int bpm;
    public List<Entity> listTick = new();
    public int beatCount;
    public float elapsed;
    public event Action<int>? onTick;

    bool warnedTempo;

    protected override void OnUpdate()
    {
        elapsed += Time.DeltaTime;
        if (!HasTempo()) return;
        float beat = 60f / bpm;
        if (elapsed > beat * beatCount)
        {
            beatCount = (int)MathF.Floor(elapsed / beat) + 1;
            FireTick();
        }
    }

    /// <summary>False (with one warning) when the tempo cannot make beats.</summary>
    protected bool HasTempo()
    {
        if (bpm > 0) return true;
        if (!warnedTempo)
        {
            warnedTempo = true;
            Log.Warn("Beat clock: tempo " + bpm + " gives no beats");
        }
        return false;
    }

    /// <summary>Raises <see cref="onTick"/> and tells every beat listener on the objects of <see cref="listTick"/>.</summary>
    protected void FireTick()
    {
        onTick?.Invoke(bpm);
        for (int i = 0; i < listTick.Count; i++)
        {
            var e = listTick[i];
            if (e == null) continue;
            // Walked in place: a beat makes no garbage.
            var comps = e.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is BeatListener listener && !comps[k].IsDestroyed) listener.Tick(bpm);
        }
    }

    public void AddTick(Entity? e)
    {
        if (e != null && !listTick.Contains(e)) listTick.Add(e);
    }

    public void RemoveTick(Entity? e)
    {
        if (e is not null) listTick.Remove(e);
    }

    protected override void OnDestroyed()
    {
        onTick = null;
    }
}
