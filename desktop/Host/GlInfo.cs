using System.Runtime.InteropServices;

namespace Handhold.Desktop.Host;

/// <summary>What the window's OpenGL context says it is, for the log and a crash report.</summary>
internal static partial class GlInfo
{
    private const uint Renderer = 0x1F01, Version = 0x1F02;

    /// <summary>"renderer, OpenGL version", or why it could not be asked. Needs the window's context current.</summary>
    public static string Describe()
    {
        try
        {
            return $"{Text(Renderer)}, OpenGL {Text(Version)}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"unknown ({e.Message})";
        }
    }

    private static string Text(uint name) => Marshal.PtrToStringUTF8(glGetString(name)) ?? "?";

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(uint name);
}
