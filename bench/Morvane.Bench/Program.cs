namespace Morvane.Bench;

/// <summary>
/// The performance figures of the game, section by section. Run in Release:
/// dotnet run -c Release --project bench/Morvane.Bench
/// With the argument "window", "saves", "rules" or "balance" only that section runs.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var output = Console.Out;
        int failures = 0;
        if (args.Contains("balance")) return BalanceBench.Run(output) == 0 ? 0 : 1;
        if (args.Contains("window")) return WindowBench.Run(output) == 0 ? 0 : 1;
        if (args.Contains("saves"))
        {
            SaveBench.Run(output);
            return 0;
        }
        if (args.Contains("rules")) return RulesBench.Run(output) == 0 ? 0 : 1;

        failures += WindowBench.Run(output);

        // Further sections are called here, each writing its own figures.
        output.WriteLine();
        SaveBench.Run(output);

        output.WriteLine();
        failures += RulesBench.Run(output);

        output.WriteLine();
        failures += BalanceBench.Run(output);

        return failures == 0 ? 0 : 1;
    }
}
