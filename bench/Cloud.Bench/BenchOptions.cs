using System.Globalization;

namespace PairMint.Bench.Cloud;

/// <summary>
/// A bench's command line: "--name value" pairs, each value handed to the reader given for its name; an unknown
/// name is said on standard error and fails the read (the bench then exits with 2).
/// </summary>
internal static class BenchOptions
{
    /// <summary>The PostgreSQL cluster a bench runs on unless --pg names one: PAIRMINT_TEST_PG (scripts/pg-temp.sh).</summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("PAIRMINT_TEST_PG");

    public static bool Read(string[] args, IReadOnlyDictionary<string, Action<string>> readers)
    {
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!readers.TryGetValue(args[i], out var read))
            {
                Console.Error.WriteLine($"Unknown option {args[i]}");
                return false;
            }
            read(args[i + 1]);
        }
        return true;
    }

    public static int Whole(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    public static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>A comma-separated list, its items trimmed, empty ones left out.</summary>
    public static string[] Items(string list) => list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
}
