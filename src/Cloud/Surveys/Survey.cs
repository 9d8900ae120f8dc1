/*
 * Turns loosely typed survey documents into checked Survey records and supplies the seed documents
 * for a new store. ReadAllAsync queries the collection, passes each document through From, and
 * returns the active surveys in display order. From returns null for a document it cannot use, so
 * one malformed survey drops out of the list without failing the rest. Seed builds its data
 * through Make, in the same shape that From reads.
 */
using PairMint.Cloud.Offerwall;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Surveys;

public sealed record SurveyQuestion(string Text, IReadOnlyList<string> Choices);

/// <summary>One survey of the operator-managed "surveys" collection.</summary>
public sealed record Survey(string Id, string Title, long Reward, IReadOnlyList<SurveyQuestion> Questions, IReadOnlyList<string> Countries,
    int CapPerUser, bool Active, long Order)
{
    public const string Collection = "surveys";

    /// <summary>
    /// Title, questions and choices are required and give null when missing or of the wrong type;
    /// the remaining fields fall back to defaults or are clamped. A missing document has null data
    /// and also gives null.
    /// </summary>
    public static Survey? From(StoredDocument doc)
    {
        var d = doc.Data;
        if (d is null || d.GetValueOrDefault("title") is not string title || d.GetValueOrDefault("questions") is not IList<object?> list)
            return null;
        var questions = new List<SurveyQuestion>();
        foreach (var item in list)
        {
            if (item is not IDictionary<string, object?> q || !q.TryGetValue("text", out var tv) || tv is not string text
                || !q.TryGetValue("choices", out var cv) || cv is not IList<object?> choices)
                return null;
            // Entries that are not strings are dropped before indexes are assigned, so stored
            // choices "A", 5, "B" become A = 0 and B = 1. Submitted answers refer to these
            // indexes.
            var options = choices.OfType<string>().ToList();
            if (options.Count < 2)
                return null;
            questions.Add(new SurveyQuestion(text, options));
        }
        if (questions.Count == 0)
            return null;
        // An absent list becomes an empty one, which SurveyService.NextAsync treats as open to
        // every country.
        var countries = d.GetValueOrDefault("countries") is IList<object?> c ? c.OfType<string>().ToList() : [];
        // A negative reward becomes 0. A cap of 0 or less becomes 1 and a cap of 5000 becomes
        // 1000, clamped while still a long so that the cast to int cannot overflow. Only an
        // explicit false switches a survey off.
        return new Survey(doc.Path.Segments[^1], title, Math.Max(0, OfferwallLedger.Long(d, "reward")), questions, countries,
            (int)Math.Clamp(OfferwallLedger.Long(d, "capPerUser") is var cap && cap > 0 ? cap : 1, 1, 1000),
            d.GetValueOrDefault("active") is not false, OfferwallLedger.Long(d, "order"));
    }

    /// <summary>The surveys a new store starts with: three short ones.</summary>
    public static IReadOnlyList<(string Id, Dictionary<string, object?> Data)> Seed() =>
    [
        ("play-habits", Make("Your play habits", 40, 1,
            ("How often do you play card games?", ["Every day", "A few times a week", "Now and then", "Rarely"]),
            ("When do you usually play?", ["Morning", "Afternoon", "Evening", "Late at night"]),
            ("How long is a typical session?", ["Under 5 minutes", "5 to 15 minutes", "15 to 30 minutes", "Longer"]))),
        ("rewards", Make("Rewards you like", 30, 2,
            ("Which reward do you prefer?", ["Points", "Extra plays", "Cosmetics", "No preference"]),
            ("Would you watch a video for a bonus?", ["Yes, always", "Sometimes", "Only for big bonuses", "Never"]),
            ("How do you hear about new games?", ["Friends", "Store listings", "Videos", "Ads"]))),
        ("devices", Make("Your devices", 25, 3,
            ("Where do you play most?", ["Desktop", "Laptop", "Phone", "Tablet"]),
            ("How big is your main screen?", ["Under 14 inches", "14 to 17 inches", "Larger", "I don't know"]),
            ("Do you use a mouse or a touchpad?", ["Mouse", "Touchpad", "Both", "Neither"]))),
    ];

    /// <summary>
    /// Lists are built as List&lt;object?&gt; because From tests for IList&lt;object?&gt;, which a
    /// List&lt;string&gt; would not match.
    /// </summary>
    private static Dictionary<string, object?> Make(string title, long reward, long order, params (string Text, string[] Choices)[] questions) =>
        new(StringComparer.Ordinal)
        {
            ["title"] = title,
            ["reward"] = reward,
            ["questions"] = questions.Select(q => (object?)new Dictionary<string, object?>
            {
                ["text"] = q.Text,
                ["choices"] = q.Choices.Select(c => (object?)c).ToList(),
            }).ToList(),
            ["countries"] = new List<object?>(),
            ["capPerUser"] = 1L,
            ["active"] = true,
            ["order"] = order,
        };

    public static async Task<IReadOnlyList<Survey>> ReadAllAsync(IDocumentStorage storage, CancellationToken ct)
    {
        var docs = await storage.QueryAsync(DocumentQuery.In(DocumentPath.Parse(Collection)), ct).ConfigureAwait(false);
        // OfType removes the nulls From returned for unusable documents. Surveys with equal Order
        // are sorted by ordinal id, so the sequence does not depend on query order.
        return docs.Select(From).OfType<Survey>().Where(s => s.Active).OrderBy(s => s.Order).ThenBy(s => s.Id, StringComparer.Ordinal).ToList();
    }
}
