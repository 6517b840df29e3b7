using System.Reflection;

namespace Handhold.Bench;

public static class Program
{
    /// <summary>
    /// The JIT promotes hot code only after 100 ms without new methods to compile; a benchmark that keeps
    /// building worlds keeps resetting that clock, and its first minute measures unoptimised code. The harness
    /// runs itself again with that delay off, so every figure is of the code a long play session runs.
    /// </summary>
    private const string CallCountingDelay = "DOTNET_TC_CallCountingDelayMs";

    public static int Main(string[] args)
    {
        if (Environment.GetEnvironmentVariable(CallCountingDelay) is null && Environment.ProcessPath is { } self
            && !self.EndsWith("dotnet", StringComparison.Ordinal))
        {
            var psi = new System.Diagnostics.ProcessStartInfo(self) { UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment[CallCountingDelay] = "0";
            using var child = System.Diagnostics.Process.Start(psi)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- NAME [args]   (or 'all')");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
            return 2;
        }
        var code = 0;
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            code = Math.Max(code, b.Run(args[1..]));
        }
        return code;
    }
}
