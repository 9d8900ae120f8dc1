/*
 * Scans the C# sources under src as plain text, line by line, and fails when a money literal is
 * spelled outside the Economy folder. The theory runs once for each literal and lists each
 * offending line, while a separate fact proves that the search looks at real sources. Both find
 * the tree by walking up from the test binaries to the solution file, so they need a checkout on
 * disk.
 */
using System.Text.RegularExpressions;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Tests.Rules;

/// <summary>
/// The money vocabulary is spelled once, in src/Platform/Economy: every other source file names its fields, statuses,
/// methods, setting keys and the filing wait through those types, so a newcomer finds each rule in one place.
/// </summary>
public class MoneyVocabularyTests
{
    /// <summary>
    /// The first entry has an opening quote but no closing one, so it catches any string that
    /// begins with the prefix. Quoted entries need both quotes, so a longer name that merely starts
    /// the same way does not match.
    /// </summary>
    public static TheoryData<string> Literals => new(
    [
        "\"" + CashOutStatus.Prefix,
        Quoted(PayoutMethod.FaucetPayName), Quoted(PayoutMethod.WalletName),
        Quoted(UserFields.TotalPoints), Quoted(UserFields.LastCashoutTime), Quoted(UserFields.IsBlocked), Quoted(UserFields.IsRatedByGame),
        Quoted(PerAppFields.UserAdlenght), Quoted(PerAppFields.CountPlays), Quoted(PerAppFields.LastPlayTime),
        Quoted(PerAppFields.AdLenght), Quoted(PerAppFields.CountPlay), Quoted(PerAppFields.LastPlay), Quoted(PerAppFields.LastUpdate),
        Quoted(EconomySettings.MinCashAmount), Quoted(EconomySettings.MinCashAmountWallet), Quoted(EconomySettings.CashCurrency),
        Quoted(EconomySettings.GamePointsCurrency), Quoted(EconomySettings.GamePointsDown), Quoted(EconomySettings.GamePointsUp),
        Quoted(CashoutRequestFields.FaucetpayEmail), Quoted(CashoutRequestFields.WalletAddress), Quoted(CashoutRequestFields.BitcoinAmount),
        Quoted(CashoutRequestFields.CashoutType), Quoted(CashoutRequestFields.WillPay),
        "FromDays(7)", "AddDays(7)",
    ]);

    [Theory]
    [MemberData(nameof(Literals))]
    public void Money_literals_appear_only_in_the_economy_vocabulary(string literal)
    {
        string src = Path.Combine(RepositoryRoot(), "src");
        // The trailing separator keeps a sibling folder whose name merely begins with Economy from
        // being exempted too.
        string economy = Path.Combine(src, "Platform", "Economy") + Path.DirectorySeparatorChar;
        var found = new List<string>();
        foreach (string file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.StartsWith(economy, StringComparison.Ordinal) || IsBuildOutput(file))
            {
                continue;
            }
            int n = 0;
            foreach (string line in File.ReadLines(file))
            {
                n++;
                // The comment test looks at the start of the line, so a literal in a comment that
                // follows code on the same line still counts.
                if (!IsComment(line) && line.Contains(literal, StringComparison.Ordinal))
                {
                    found.Add($"{Path.GetRelativePath(src, file)}:{n}: {line.Trim()}");
                }
            }
        }
        Assert.True(found.Count == 0, $"{literal} is spelled outside src/Platform/Economy:\n" + string.Join("\n", found));
    }

    /// <summary>
    /// Guards against a search that passes because it finds nothing: the constant's value must
    /// appear, in quotes, in the file that defines it.
    /// </summary>
    [Fact]
    public void The_search_sees_the_sources_it_guards()
    {
        string file = Path.Combine(RepositoryRoot(), "src", "Platform", "Economy", "UserFields.cs");
        Assert.Contains(Quoted(UserFields.TotalPoints), File.ReadAllText(file));
    }

    private static string Quoted(string s) => "\"" + s + "\"";

    private static bool IsComment(string line) => Regex.IsMatch(line, @"^\s*(//|\*|/\*)");

    /// <summary>
    /// Matches whole folder names by including the separators on both sides, so a folder called
    /// objects is still searched.
    /// </summary>
    private static bool IsBuildOutput(string file) =>
        file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
        || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal);

    private static string RepositoryRoot()
    {
        // The test binaries lie some levels below the root, so the walk climbs until the solution
        // file appears; Parent is null at the drive root, which ends it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "PairMint.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("PairMint.sln not found above " + AppContext.BaseDirectory);
    }
}
