namespace Morvane.Bench;

/// <summary>
/// The performance figures of the game, section by section. Run in Release:
/// dotnet run -c Release --project bench/Morvane.Bench
/// </summary>
public static class Program
{
    public static int Main()
    {
        var output = Console.Out;
        int failures = 0;

        failures += WindowBench.Run(output);

        // Further sections are called here, each writing its own figures.
        output.WriteLine();
        SaveBench.Run(output);

        output.WriteLine();
        failures += RulesBench.Run(output);

        return failures == 0 ? 0 : 1;
    }
}
