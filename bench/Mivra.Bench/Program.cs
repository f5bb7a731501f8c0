using BenchmarkDotNet.Running;

namespace Mivra.Bench;

public static class Program
{
    // Every suite in this assembly; pick with --filter, e.g. `--filter *Stt*`.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
