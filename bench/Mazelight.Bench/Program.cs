using BenchmarkDotNet.Running;

namespace Mazelight.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Mazelight.Bench -- --filter '*Frame*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
