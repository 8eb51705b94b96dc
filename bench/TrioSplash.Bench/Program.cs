using BenchmarkDotNet.Running;

namespace TrioSplash.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "solver-report": the solver's per-part percentiles over 100 seeds, without the benchmark harness.
        if (args is ["solver-report"])
        {
            SolverBench.Report();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
