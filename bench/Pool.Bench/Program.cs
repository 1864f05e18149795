using BenchmarkDotNet.Running;

namespace Pool.Bench;

/// <summary>Runs the benchmarks picked by the arguments, e.g. <c>-- --filter '*Prefs*'</c>.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
