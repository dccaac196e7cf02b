/*
 * Runs one child-process boot when the first argument is the child flag and another follows,
 * otherwise hands the arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Riffmarch.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1 && args[0] == BootProcessBench.ChildFlag) return BootProcessBench.RunChild(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
