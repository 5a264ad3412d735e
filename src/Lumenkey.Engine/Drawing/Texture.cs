using System.Buffers.Binary;
using Rl = Raylib_cs;

namespace Lumenkey.Engine.Drawing;

/// <summary>
/// An image in memory. Its size is known at once (read from the PNG header, or given). In a window,
/// the pixels are decoded on a worker thread when the texture is first wanted (<see cref="Prepare"/>
/// or the first draw) and only the upload to the GPU happens on the main thread, a few per frame;
/// until then the texture is not drawn. Headless runs never decode or touch the GPU.
/// The GPU copy lives as long as the texture object: once nothing references the texture any more
/// (no sprite, image or cache of a live scene or of the kept objects), the garbage collector lets go
/// of it and the next sweep on the main thread frees its GPU memory (<see cref="ReleaseUnused"/>).
/// The draw path reaches textures only through live objects, so it never meets a freed one.
/// </summary>
public sealed class Texture
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Smooth (bilinear) sampling; false for crisp pixels.</summary>
    public bool Smooth { get; set; } = true;

    readonly byte[]? _png;
    readonly Color[]? _pixels;
    GpuSlot? _slot;

    Texture(string name, int w, int h, byte[]? png, Color[]? pixels)
    {
        Name = name; Width = w; Height = h; _png = png; _pixels = pixels;
    }

    /// <summary>A texture from PNG bytes; null (and a log line) when they are not a PNG.</summary>
    public static Texture? FromPng(byte[] png, string name = "")
    {
        if (!TryReadPngSize(png, out var w, out var h))
        {
            Log.Warn($"Texture \"{name}\": not a PNG image");
            return null;
        }
        return new Texture(name, w, h, png, null);
    }

    public static Texture? FromFile(string path)
    {
        try { return FromPng(File.ReadAllBytes(path), System.IO.Path.GetFileNameWithoutExtension(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"Texture \"{path}\": {e.Message}"); return null; }
    }

    /// <summary>A texture from pixels, row by row from the top.</summary>
    public static Texture FromPixels(int width, int height, Color[] pixels, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        return new Texture(name, width, height, null, pixels);
    }

    static Texture? _white;
    /// <summary>A 1 x 1 white texture, for plain coloured shapes.</summary>
    public static Texture White => _white ??= FromPixels(1, 1, new[] { TextLayout.Rgba(1, 1, 1, 1) }, "white");

    public static bool TryReadPngSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> sig = stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        if (png.Length < 24 || !png[..8].SequenceEqual(sig)) return false;
        if (png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R') return false;
        width = (int)BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
        height = (int)BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        return width > 0 && height > 0;
    }

    /// <summary>True once the GPU copy is there (it is drawn from this frame on).</summary>
    public bool IsUploaded => _slot is { Uploaded: true };

    /// <summary>
    /// Starts decoding on a worker thread when a window is open, so the first draw finds the
    /// pixels ready; does nothing headless or when already under way. Loaders call it as they load.
    /// </summary>
    public void Prepare()
    {
        var current = _slot;
        if (current != null)
        {
            current.Wanted = Time.FrameCount;
            current.Deferred = false;
            if (!current.Skipped) return;
            lock (Slots) Slots.Remove(current); // its decode was skipped: start again
            _slot = null;
        }
        if (!WindowReady()) return;
        var slot = new GpuSlot(this, Name) { Wanted = Time.FrameCount };
        byte[]? png = _png;
        Color[]? pixels = _pixels;
        int w = Width, h = Height;
        slot.Decode = Task.Run(async () =>
        {
            // One picture at a time: a scene's pictures all start decoding as it loads, and each
            // decode briefly holds its inflated rows beside its pixels.
            await DecodeGate.WaitAsync().ConfigureAwait(false);
            if (slot.Deferred) { slot.Skipped = true; DecodeGate.Release(); return null; }
            try
            {
                var img = png != null ? ImageCodec.DecodeRgba(png, ".png") : ImageCodec.FromPixels(w, h, pixels!);
                if (img != null && KeptCompressed(img.Width, img.Height)) img.Compress();
                return img;
            }
            finally { DecodeGate.Release(); }
        });
        _slot = slot;
        lock (Slots) Slots.Add(slot);
    }

    /// <summary>
    /// Main thread: moves the texture on toward the GPU without drawing it (its decode is started,
    /// then it takes its share of this frame's upload budget); true once it is there, and at once
    /// when there is nothing to wait for (no window, or a picture that could not be decoded).
    /// Loaders call it each frame behind a cover, so the first frame that shows it uploads nothing.
    /// </summary>
    public bool TryUpload()
    {
        if (IsUploaded) return true;
        if (_slot == null && !UploadsHappen) return true;
        bool up = TryGetGpu(out _, out bool failed);
        return up || failed;
    }

    /// <summary>
    /// The GPU texture for drawing: false while it is being decoded (or has no room in this frame's
    /// upload budget), without a window, and when decoding failed (<paramref name="failed"/> set).
    /// </summary>
    internal bool TryGetGpu(out Rl.Texture2D tex, out bool failed)
    {
        failed = false;
        var slot = _slot;
        if (slot is { Uploaded: true }) { tex = slot.Gpu; return true; }
        tex = default;
        if (slot == null)
        {
            Prepare();
            return false;
        }
        slot.Wanted = Time.FrameCount;
        slot.Deferred = false;
        if (slot.Skipped) { Prepare(); return false; }
        if (slot.Failed) { failed = true; return false; }
        if (!slot.Decode!.IsCompleted) return false;
        if (!slot.Upload(Smooth)) { failed = slot.Failed; return false; }
        tex = slot.Gpu;
        return true;
    }

    /// <summary>
    /// Not needed for a while (a stage waiting for its turn later in the song): a decode not begun
    /// yet is skipped and decoded pixels are let go at the next sweep; <see cref="Prepare"/> or a
    /// draw asks for the picture again.
    /// </summary>
    public void Defer()
    {
        var slot = _slot;
        if (slot == null || slot.Uploaded) return;
        slot.Deferred = true;
        slot.Wanted = Time.FrameCount - UnwantedFrames - 1;
    }

    /// <summary>
    /// Smooth pictures of at least this many pixels (stage sheets, figures, full-screen art) are
    /// kept block-compressed, on the GPU and while they wait for their upload: a quarter of their
    /// RGBA size with transparency, an eighth without. Smaller ones and crisp ones stay exact.
    /// 0 turns compression off.
    /// </summary>
    public static int CompressFromPixels { get; set; } = 512 * 512;

    bool KeptCompressed(int width, int height)
        => Smooth && CompressFromPixels > 0 && (long)width * height >= CompressFromPixels;

    /// <summary>
    /// Where the picture lies in its GPU texture, in texture coordinates, when that texture is
    /// bigger than the picture (a compressed one padded to whole blocks); null when they match.
    /// </summary>
    internal Rect? GpuUvMap => _slot?.UvMap;

    /// <summary>True when pictures go to a GPU at all (a window is open); headless, nothing is ever uploaded.</summary>
    public static bool UploadsHappen => WindowReady();

    static bool WindowReady()
    {
        try { return Rl.Raylib.IsWindowReady(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    // ---- the GPU copies ----

    static readonly List<GpuSlot> Slots = new();
    static readonly SemaphoreSlim DecodeGate = new(1);
    static int _uploadFrame = -1;
    static long _uploadedThisFrame;
    /// <summary>
    /// Bytes sent to the GPU per frame; a bigger picture goes up a band of rows a frame, and
    /// pictures beyond the budget wait for the next frame (about 1 ms a megabyte on a software GL).
    /// </summary>
    public static long UploadBudgetBytes { get; set; } = 2L << 20;

    static int _heldFrame = -1;

    /// <summary>
    /// Main thread: this frame has done costly work already (a stage or a figure built); its uploads
    /// wait for the next frame, so the two never add up in one frame.
    /// </summary>
    public static void HoldUploadsThisFrame() => _heldFrame = Time.FrameCount;

    /// <summary>GPU textures alive now, and bytes they hold.</summary>
    public static (int count, long bytes) GpuInUse
    {
        get
        {
            lock (Slots)
            {
                long bytes = 0; int n = 0;
                foreach (var s in Slots) if (s.Uploaded) { n++; bytes += s.GpuBytes; }
                return (n, bytes);
            }
        }
    }

    /// <summary>
    /// The textures with memory of their own now, by name and size: on the GPU, or decoded and
    /// waiting for their upload (for the memory figures of the benchmarks).
    /// </summary>
    public static List<(string name, int width, int height, bool uploaded, long bytes)> Held()
    {
        var list = new List<(string, int, int, bool, long)>();
        lock (Slots)
            foreach (var s in Slots)
            {
                if (s.Uploaded) list.Add((s.Name, s.Width, s.Height, true, s.GpuBytes));
                else if (s.Decode is { IsCompletedSuccessfully: true, Result: { } img }) list.Add((s.Name, s.Width, s.Height, false, img.Bytes));
            }
        return list;
    }

    /// <summary>
    /// Decoded pixels of a big picture that nothing drew or prepared for this many frames are let go
    /// (a stage waiting for its turn later in the song): the picture is decoded again when it is
    /// prepared or drawn. Its owner prepares it ahead when it knows (<see cref="Prepare"/>).
    /// </summary>
    public const int UnwantedFrames = 300;
    /// <summary>Pictures from this many decoded bytes on are let go when unwanted; smaller ones wait as they are.</summary>
    public const long UnwantedFromBytes = 4L << 20;

    /// <summary>Bytes sent to the GPU since start, and the stopwatch ticks spent sending them (for frame breakdowns).</summary>
    public static (long bytes, long ticks) Uploaded => (_uploadedTotal, _uploadTicks);
    static long _uploadedTotal, _uploadTicks;

    /// <summary>GPU textures freed so far (their texture object was no longer used).</summary>
    public static int FreedCount { get; private set; }

    static int _sweptAtGc = -1;

    /// <summary>
    /// Main thread: frees the GPU copy and the decoded pixels of every texture that is no longer
    /// referenced. Cheap when no garbage collection ran since the last call (nothing can have died)
    /// unless <paramref name="force"/>.
    /// </summary>
    public static void ReleaseUnused(bool force = false)
    {
        int gcs = GC.CollectionCount(0);
        // A background collection counts when it starts: a sweep now and then catches what it found.
        if (!force && gcs == _sweptAtGc && Time.FrameCount % 120 != 0) return;
        _sweptAtGc = gcs;
        int freed = 0, dropped = 0;
        lock (Slots)
        {
            for (int i = Slots.Count - 1; i >= 0; i--)
            {
                var s = Slots[i];
                bool alive = s.Owner.TryGetTarget(out var owner);
                if (alive && !s.Unwanted) continue;
                if (s.Decode is { IsCompleted: false }) continue; // freed once its decode ends
                if (alive) { owner!._slot = null; dropped++; } // decoded again when next wanted
                else freed++;
                s.Free();
                Slots.RemoveAt(i);
            }
        }
        FreedCount += freed;
        if (freed + dropped > 0) NativeMemory.Trim();
    }

    /// <summary>Main thread, before the window closes: frees every GPU copy.</summary>
    internal static void ReleaseAll()
    {
        lock (Slots)
        {
            foreach (var s in Slots)
            {
                try { s.Decode?.Wait(); } catch (AggregateException) { }
                s.Free();
                if (s.Owner.TryGetTarget(out var t)) t._slot = null;
            }
            Slots.Clear();
        }
    }

    /// <summary>
    /// What outlives the texture object to free its GPU copy: the texture is reached only weakly,
    /// so a texture nobody uses can be collected while its slot still knows what to free.
    /// </summary>
    sealed class GpuSlot
    {
        public readonly WeakReference<Texture> Owner;
        public readonly string Name;
        public readonly int Width, Height;
        public Task<DecodedImage?>? Decode;
        public Rl.Texture2D Gpu;
        public bool Uploaded, Failed;
        /// <summary>Bytes of the GPU copy, once uploaded.</summary>
        public long GpuBytes;
        /// <summary>Set when the GPU texture is padded beyond the picture (see <see cref="GpuUvMap"/>).</summary>
        public Rect? UvMap;
        /// <summary>The last frame the picture was drawn or prepared.</summary>
        public int Wanted;
        /// <summary>Set by <see cref="Defer"/>; a decode that finds it set is skipped (<see cref="Skipped"/>).</summary>
        public volatile bool Deferred, Skipped;

        /// <summary>Big decoded pixels that wait for an upload nobody asked for lately.</summary>
        public bool Unwanted =>
            !Uploaded && ((Skipped && Decode is { IsCompleted: true })
            || (Time.FrameCount - Wanted > UnwantedFrames && (long)Width * Height * 4 >= UnwantedFromBytes
                && Decode is { IsCompletedSuccessfully: true, Result: { BytesLeft: > 0 } }));

        public GpuSlot(Texture owner, string name)
        {
            Owner = new WeakReference<Texture>(owner);
            Name = name; Width = owner.Width; Height = owner.Height;
        }

        /// <summary>
        /// Main thread: sends the next band of the decoded pixels to the GPU within this frame's
        /// budget; true once the whole picture is up.
        /// </summary>
        public bool Upload(bool smooth)
        {
            var img = Decode!.IsCompletedSuccessfully ? Decode.Result : null;
            if (img == null)
            {
                Failed = true;
                Log.Warn($"Texture \"{Name}\": the image could not be decoded");
                return false;
            }
            int frame = Time.FrameCount;
            if (frame != _uploadFrame) { _uploadFrame = frame; _uploadedThisFrame = 0; }
            if (frame == _heldFrame) return false;
            long room = UploadBudgetBytes - _uploadedThisFrame;
            if (room <= 0) return false;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var (gw, gh) = img.GpuSize;
            long bytes = img.Bytes;
            bool done = img.UploadSome(room, _uploadedThisFrame == 0, out var gpu, out long sent);
            _uploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            _uploadedThisFrame += sent;
            _uploadedTotal += sent;
            if (!done) return false;
            Gpu = gpu;
            Decode = Task.FromResult<DecodedImage?>(null); // the pixels are on the GPU now
            Uploaded = Gpu.Id != 0;
            if (!Uploaded) { Failed = true; Log.Warn($"Texture \"{Name}\": the GPU refused the upload"); return false; }
            GpuBytes = bytes;
            if (gw != Width || gh != Height) UvMap = new Rect(0, 0, Width / (float)gw, Height / (float)gh);
            Rl.Raylib.SetTextureFilter(Gpu, smooth ? Rl.TextureFilter.Bilinear : Rl.TextureFilter.Point);
            return true;
        }

        public void Free()
        {
            if (Decode is { IsCompletedSuccessfully: true, Result: { } img }) img.Dispose();
            Decode = null;
            if (Uploaded) { Rl.Raylib.UnloadTexture(Gpu); Uploaded = false; }
        }
    }

    internal static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"Texture({Name} {Width}x{Height})";
}
