/*
 * Checks how .NET objects become documents and how documents become objects again. DocumentMapper
 * works by member name, and the nested types here supply the shapes to map: public fields and
 * properties, an enum, nested lists and maps, and a positional record. The tests cover a full trip
 * through JSON, documents with missing or extra fields, and stored values that do not fit the
 * member.
 */
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Storage;

public sealed class DocumentMapperTests
{
    public enum Tier
    {
        Bronze,
        /// <summary>
        /// The gap makes the test meaningful: Gold is stored as its value 5, not as its position 1.
        /// </summary>
        Gold = 5,
    }

    public sealed class Entry
    {
        public string? GameId;
        public int Points;
        public DateTime Date;
    }

    /// <summary>
    /// Fields and properties are mixed on purpose of the order check: the document must list them
    /// as declared here, so moving a member changes the expected keys.
    /// </summary>
    public sealed class User
    {
        public string? UserId;
        public string? Name { get; set; }
        public long Balance;
        public double Ratio;
        /// <summary>
        /// Starts at 1 rather than 0, so a test can tell a kept initial value from one that was
        /// reset.
        /// </summary>
        public int Level = 1;
        public bool IsBlocked;
        public Tier Tier;
        public List<Entry> Entries = new();
        public Dictionary<string, int> Counters { get; set; } = new();
        public int[]? Scores;
        public Timestamp? LastSeen;
    }

    /// <summary>
    /// Has no parameterless constructor, so the mapper has to pass values to this one. A missing
    /// Note takes the default "none".
    /// </summary>
    public sealed record Payout(string Id, long Amount, string? Note = "none");

    [Fact]
    public void A_record_maps_to_a_document_by_member_name_in_declaration_order_and_back()
    {
        var date = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);
        var user = new User
        {
            UserId = "u1",
            Name = null,
            Balance = 1500,
            Ratio = 1500.0,
            Level = 3,
            IsBlocked = true,
            Tier = Tier.Gold,
            Entries = [new Entry { GameId = "g1", Points = 150, Date = date }],
            Counters = { ["wins"] = 2 },
            Scores = [1, 2],
            LastSeen = new Timestamp(date),
        };

        var doc = DocumentMapper.ToDocument(user);
        // Going through JSON text means the values read back are those a reader of the format
        // gets, not the objects just written.
        var back = DocumentMapper.FromDocument<User>(DocumentJson.Deserialize(DocumentJson.Serialize(doc)));

        // Name is null but still has its key, so null is written out rather than left out.
        Assert.Equal(["UserId", "Name", "Balance", "Ratio", "Level", "IsBlocked", "Tier", "Entries", "Counters", "Scores", "LastSeen"], doc.Keys);
        Assert.Equal(1500L, doc["Balance"]);
        // 1500.0 must stay a double although it is whole, or the member's kind would be lost in
        // storage.
        Assert.IsType<double>(doc["Ratio"]);
        Assert.Equal(5L, doc["Tier"]);
        Assert.Equal(150L, ((Dictionary<string, object?>)((List<object?>)doc["Entries"]!)[0]!)["Points"]);
        Assert.Null(back.Name);
        Assert.Equal(1500, back.Balance);
        Assert.Equal(3, back.Level);
        Assert.True(back.IsBlocked);
        Assert.Equal(Tier.Gold, back.Tier);
        var entry = Assert.Single(back.Entries);
        Assert.Equal(("g1", 150, date), (entry.GameId, entry.Points, entry.Date));
        Assert.Equal(DateTimeKind.Utc, entry.Date.Kind);
        Assert.Equal(2, back.Counters["wins"]);
        Assert.Equal([1, 2], back.Scores!);
        Assert.Equal(new Timestamp(date), back.LastSeen);
    }

    [Fact]
    public void Missing_fields_keep_defaults_unknown_fields_are_ignored_and_numbers_convert()
    {
        // Balance is a long given 7.0 and Ratio a double given 2L. Both convert because no part of
        // the value is lost.
        var doc = new Dictionary<string, object?>
        {
            ["UserId"] = "u2",
            ["Balance"] = 7.0,
            ["Ratio"] = 2L,
            ["Unknown"] = "ignored",
            ["Name"] = null,
        };

        var user = DocumentMapper.FromDocument<User>(doc);

        Assert.Equal("u2", user.UserId);
        Assert.Equal(7, user.Balance);
        Assert.Equal(2.0, user.Ratio);
        Assert.Equal(1, user.Level);
        Assert.Empty(user.Entries);
        Assert.Null(user.Name);
    }

    [Fact]
    public void Read_only_snapshot_data_maps_too()
    {
        // The static type is the read-only interface here, the shape in which data may be handed
        // over without its concrete dictionary type.
        IReadOnlyDictionary<string, object?> data = new Dictionary<string, object?>
        {
            ["UserId"] = "u3",
            ["Entries"] = new List<object?> { new Dictionary<string, object?> { ["GameId"] = "g", ["Points"] = 4L } },
        };

        var user = DocumentMapper.FromDocument<User>(data);

        Assert.Equal("u3", user.UserId);
        Assert.Equal(4, Assert.Single(user.Entries).Points);
    }

    [Fact]
    public void Positional_records_map_through_their_constructor()
    {
        var doc = DocumentMapper.ToDocument(new Payout("p1", 150));

        var back = DocumentMapper.FromDocument<Payout>(new Dictionary<string, object?> { ["Id"] = "p1", ["Amount"] = 150L });

        Assert.Equal(["Id", "Amount", "Note"], doc.Keys);
        // Records compare by value, so this also proves that the absent Note became "none".
        Assert.Equal(new Payout("p1", 150), back);
    }

    /// <summary>
    /// 1.5 has a fraction and cannot become an int, and 9999999999 lies above int.MaxValue
    /// (2147483647). Both are refused instead of being cut or wrapped.
    /// </summary>
    [Theory]
    [InlineData("Level", 1.5, "Double")]
    [InlineData("Level", 9999999999L, "Int32")]
    [InlineData("IsBlocked", "yes", "Boolean")]
    [InlineData("Entries", "x", "List")]
    public void Values_that_do_not_fit_the_member_are_refused(string field, object stored, string message)
    {
        var doc = new Dictionary<string, object?> { [field] = stored };

        var error = Assert.Throws<DocumentValidationException>(() => DocumentMapper.FromDocument<User>(doc));

        Assert.Contains(message, error.Message);
    }
}
