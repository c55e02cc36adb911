using BenchmarkDotNet.Running;

namespace Kez.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Kez.Bench -- --filter '*' [--job short]
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
