using System.Diagnostics;
using System.Runtime;
using Lumenkey.Engine;
using Lumenkey.Engine.Drawing;
using EngineHost = Lumenkey.Engine.Engine;

namespace Lumenkey.Benchmarks;

/// <summary>
/// Where a frame's time goes, between the engine's hooks: input and fixed steps, the updates and
/// routines, the systems after them (tweens, animators), the late updates and audio, the start of
/// drawing, the drawing (with the texture uploads inside it) and the end of the frame (buffer swap, where a software GL
/// draws, end-of-frame routines, destroys and scene loads); and in the same frame the time the JIT
/// compiled, the garbage collector paused and the collections it ran. Two systems at either end of
/// the engine's order take the time stamps. Under a software GL the buffer swap waits for the
/// slowest of its drawing threads, so other work on the machine (another thread's JIT included)
/// shows there.
/// </summary>
sealed class FrameProbe
{
    readonly Stamp _first, _last;
    long _start, _upload0, _uploadTicks0, _jit0, _jitMain0, _pause0;
    int _gen0, _gen1, _gen2;

    public FrameProbe(EngineHost engine)
    {
        _first = engine.AddSystem(new Stamp(int.MinValue));
        _last = engine.AddSystem(new Stamp(int.MaxValue));
    }

    public void Begin()
    {
        _start = Stopwatch.GetTimestamp();
        (_upload0, _uploadTicks0) = Texture.Uploaded;
        _jit0 = JitTicks();
        _jitMain0 = System.Runtime.JitInfo.GetCompilationTime(true).Ticks;
        _pause0 = GC.GetTotalPauseDuration().Ticks;
        _gen0 = GC.CollectionCount(0); _gen1 = GC.CollectionCount(1); _gen2 = GC.CollectionCount(2);
    }

    /// <summary>The breakdown of the frame just stepped, as one line.</summary>
    public string End()
    {
        long end = Stopwatch.GetTimestamp();
        var (up, upTicks) = Texture.Uploaded;
        double Ms(long a, long b) => a == 0 || b == 0 ? 0 : (b - a) * 1000.0 / Stopwatch.Frequency;
        var f = _first; var l = _last;
        double total = Ms(_start, end);
        string gcs = $"{GC.CollectionCount(0) - _gen0}/{GC.CollectionCount(1) - _gen1}/{GC.CollectionCount(2) - _gen2}";
        return $"{total,6:0.0} ms = input+fixed {Ms(_start, f.AtBeforeUpdate),4:0.0} | updates+routines {Ms(l.AtBeforeUpdate, f.AtAfterUpdate),4:0.0} | tweens+animators {Ms(f.AtAfterUpdate, l.AtAfterUpdate),4:0.0}"
            + $" | late+audio {Ms(l.AtAfterUpdate, l.AtAfterLateUpdate),4:0.0} | begin {Ms(l.AtAfterLateUpdate, f.AtRender),4:0.0} | draw {Ms(f.AtRender, l.AtRender),4:0.0} (uploads {(upTicks - _uploadTicks0) * 1000.0 / Stopwatch.Frequency:0.0} ms, {(up - _upload0) / 1e6:0.0} MB)"
            + $" | swap+end {Ms(l.AtRender, end),4:0.0}; JIT {(System.Runtime.JitInfo.GetCompilationTime(true).Ticks - _jitMain0) / 1e4:0.0} ms here, {(JitTicks() - _jit0) / 1e4:0.0} ms all threads, GC pause {(GC.GetTotalPauseDuration().Ticks - _pause0) / 1e4:0.0} ms, gen0/1/2 {gcs}";
    }

    static long JitTicks() => System.Runtime.JitInfo.GetCompilationTime(false).Ticks;

    sealed class Stamp : EngineSystem
    {
        readonly int _order;
        public Stamp(int order) { _order = order; }
        public override int Order => _order;
        public long AtBeforeUpdate, AtAfterUpdate, AtAfterLateUpdate, AtRender;
        public override void FrameStart() { AtBeforeUpdate = AtAfterUpdate = AtAfterLateUpdate = AtRender = 0; }
        public override void BeforeUpdate() => AtBeforeUpdate = Stopwatch.GetTimestamp();
        public override void AfterUpdate() => AtAfterUpdate = Stopwatch.GetTimestamp();
        public override void AfterLateUpdate() => AtAfterLateUpdate = Stopwatch.GetTimestamp();
        public override void Render() => AtRender = Stopwatch.GetTimestamp();
    }
}
