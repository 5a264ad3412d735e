using System.Runtime.InteropServices;

namespace Lumenkey.Engine;

/// <summary>
/// The native heap under the window (pictures decoded on workers, the GL driver's textures). On
/// glibc, big blocks freed from a worker's arena or below the top of the heap stay with the process,
/// so memory would only ever grow as stages come and go: big blocks are given their own mappings
/// instead (returned to the system when freed), and <see cref="Trim"/> hands back what the heap
/// holds free after pictures were let go.
/// </summary>
internal static partial class NativeMemory
{
    const int M_MMAP_THRESHOLD = -3;
    /// <summary>Blocks from this size on get their own mapping.</summary>
    const int MapFromBytes = 1 << 20;

    static bool _glibc = OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Called once as the window opens.</summary>
    public static void Configure()
    {
        if (!_glibc) return;
        try { MallOpt(M_MMAP_THRESHOLD, MapFromBytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _glibc = false; }
    }

    /// <summary>Returns the free memory of the native heap to the system.</summary>
    public static void Trim()
    {
        if (!_glibc) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _glibc = false; }
    }
}
