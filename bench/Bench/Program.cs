using BenchmarkDotNet.Running;

namespace CouchClash.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (KillDuringSaves.TryRun(args)) return 0;
        // The phones' round trip is a distribution over the network, not a call to time: it has its own run.
        if (args is ["phones"]) return PhoneLatency.Run().GetAwaiter().GetResult();
        if (args is ["phones", "chromium"]) return PhoneLatency.Run(browser: true).GetAwaiter().GetResult();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
