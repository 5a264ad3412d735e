using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Particles;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// The pictures some objects will show, sent to the GPU ahead of time: a loader gathers them from
/// everything under the objects (inactive parts and every frame of their animations included) while a
/// cover is up, and steps the uploads a frame at a time within the frame's upload budget until all
/// are there. The frame that first shows the objects then uploads nothing.
/// </summary>
public sealed class TextureWarmUp
{
    readonly HashSet<Texture> _seen = new();
    readonly List<Texture> _pending = new();

    /// <summary>Moves a texture on toward the GPU; true once it is there (the engine's upload, or a test's stand-in).</summary>
    public Func<Texture, bool> Upload { get; set; } = static t => t.TryUpload();

    /// <summary>The textures gathered so far.</summary>
    public int Count => _seen.Count;

    /// <summary>The textures not yet on the GPU (as of the last <see cref="Step"/>).</summary>
    public int Pending => _pending.Count;

    /// <summary>Gathers every texture drawn by anything under <paramref name="root"/>, active or not.</summary>
    public void Add(Entity? root)
    {
        if (root == null || root.IsDestroyed) return;
        foreach (var c in root.GetComponentsInChildren<Component>(true))
        {
            switch (c)
            {
                case SpriteRenderer r: Add(r.Sprite); break;
                case Image i: Add(i.Sprite); break;
                case ParticleEmitter p: Add(p.Sprite); break;
                case FrameAnimation f: foreach (var s in f.Frames) Add(s); break;
                case Animator a when a.Controller != null:
                    foreach (var state in a.Controller.States)
                        foreach (var s in state.Frames) Add(s);
                    break;
            }
        }
    }

    public void Add(Sprite? sprite)
    {
        if (sprite != null) Add(sprite.Texture);
    }

    public void Add(Texture? texture)
    {
        if (texture != null && _seen.Add(texture)) _pending.Add(texture);
    }

    /// <summary>True when <paramref name="texture"/> was gathered.</summary>
    public bool Contains(Texture texture) => _seen.Contains(texture);

    /// <summary>Forgets everything gathered.</summary>
    public void Clear()
    {
        _seen.Clear();
        _pending.Clear();
    }

    /// <summary>Asks for the decode of every gathered picture (<see cref="Texture.Prepare"/>), uploading nothing.</summary>
    public void Prepare()
    {
        foreach (var t in _seen) t.Prepare();
    }

    /// <summary>Defers every gathered picture that <paramref name="shown"/> did not gather too (<see cref="Texture.Defer"/>).</summary>
    public void DeferAllBut(TextureWarmUp shown)
    {
        foreach (var t in _seen) if (!shown.Contains(t)) t.Defer();
    }

    /// <summary>True when nothing gathered waits for the GPU (all there, or no window), without uploading anything.</summary>
    public bool AllUp
    {
        get
        {
            if (!Texture.UploadsHappen) return true;
            foreach (var t in _pending) if (!t.IsUploaded) return false;
            return true;
        }
    }

    /// <summary>One frame's share of the uploads; true once every gathered texture is on the GPU.</summary>
    public bool Step()
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (Upload(_pending[i])) _pending.RemoveAt(i);
        return _pending.Count == 0;
    }
}
