namespace Handhold.Desktop.Tests;

/// <summary>Raylib keeps one window for the whole process: tests that open it take turns; the rest run beside them.</summary>
internal static class OneWindow
{
    private static readonly SemaphoreSlim free = new(1, 1);

    public static Turn Take()
    {
        if (!free.Wait(TimeSpan.FromMinutes(3))) throw new TimeoutException("The window was never given back by another test.");
        return new Turn(true);
    }

    public readonly struct Turn(bool held) : IDisposable
    {
        public void Dispose()
        {
            if (held) free.Release();
        }
    }
}
