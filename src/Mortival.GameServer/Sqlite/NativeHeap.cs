using System.Runtime.InteropServices;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Sqlite;

/// <summary>
/// The C heap under SQLite. glibc's malloc hands the free top of a thread's heap back to the kernel (madvise) once
/// it passes 128 KB; SQLite frees a statement's journal when the statement ends, so the writer did that many times
/// a second, and every time the kernel flushed the TLB of each CPU running a thread of this process (perf of the
/// writer thread under the HTTP matches load: 12 % of its time in madvise from memjrnlTruncate). A higher threshold
/// keeps that memory for the next statement. A setting of the whole process: the server's own process sets it (the
/// game window that runs a local server beside it keeps its C library's default).
/// </summary>
public static class NativeHeap
{
    private const int TrimThresholdOption = -1; // M_TRIM_THRESHOLD
    private const int KeptFreeBytes = 16 * 1024 * 1024;

    /// <summary>Raises glibc's trim threshold for the process; nothing on other systems or C libraries.</summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            mallopt(TrimThresholdOption, KeptFreeBytes);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own policy.
        }
    }

    [DllImport("libc", ExactSpelling = true)]
    private static extern int mallopt(int option, int value);
}
