using System.Runtime.InteropServices;

namespace Handhold.Desktop.Host;

/// <summary>
/// glibc trims the heap back to the system whenever its top grows free past a threshold; with the
/// renderer's and the runtime's churn that turns into a storm of page faults that can triple frame times
/// at random. A high trim threshold keeps every run out of that mode.
/// </summary>
internal static partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int TrimThresholdBytes = 256 << 20;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    public static void RaiseTrimThreshold()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (Mallopt(M_TRIM_THRESHOLD, TrimThresholdBytes) != 1)
                Log.Warning("Could not raise the heap trim threshold: frame times may vary.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such tunable): nothing to do.
        }
    }
}
