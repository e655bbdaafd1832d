using BenchmarkDotNet.Running;

namespace Slingbreak.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Slingbreak.Benchmarks -- --filter '*Frame*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
