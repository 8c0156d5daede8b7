using BenchmarkDotNet.Running;

namespace CouchClash.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (KillDuringSaves.TryRun(args)) return;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
