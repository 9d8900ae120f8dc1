/*
 * Pins down the JSON form of documents: which text each value becomes, which type it has when read
 * back, and which inputs are refused with which message. Most tests go through
 * DocumentJson.Serialize and Deserialize, while a few look at the value types, the normaliser and
 * the id generator directly. The random test builds documents with RandomValue, sends them through
 * RoundTrip and compares them with AssertSame, which is stricter than plain equality about key
 * order, number type and the sign of zero. BuildJson writes nested text by hand for depths the
 * serializer itself refuses.
 */
using System.Text;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Storage;

public sealed class DocumentJsonTests
{
    private static Dictionary<string, object?> RoundTrip(Dictionary<string, object?> doc) => DocumentJson.Deserialize(DocumentJson.Serialize(doc));

    /// <summary>
    /// Pairs a value with its exact JSON text. A real keeps a decimal point even when it is whole
    /// (1500.0 gives 1500.0, 1e15 gives 1000000000000000.0), since that is what tells it from an
    /// integer on reading. The float 0.1f is widened to double first, which exposes the digits
    /// 0.10000000149011612.
    /// </summary>
    public static TheoryData<object, string> Numbers => new()
    {
        { 150L, "150" },
        { 150, "150" },
        { 1500.5, "1500.5" },
        { 1500.0, "1500.0" },
        { 0.0, "0.0" },
        { -0.0, "-0.0" },
        { 1e15, "1000000000000000.0" },
        { 1e20, "100000000000000000000.0" },
        { -2.5e17, "-250000000000000000.0" },
        { 1.5e-7, "1.5E-07" },
        { long.MaxValue, "9223372036854775807" },
        { long.MinValue, "-9223372036854775808" },
        { 0.1f, "0.10000000149011612" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Integers_stay_integers_and_reals_stay_reals(object value, string json)
    {
        var doc = new Dictionary<string, object?> { ["v"] = value };

        string text = DocumentJson.Serialize(doc);
        object? back = DocumentJson.Deserialize(text)["v"];

        Assert.Equal($"{{\"v\":{json}}}", text);
        bool integral = value is long or int;
        // An int goes in but a long comes out: integers have one type after reading, and so do
        // reals.
        Assert.IsType(integral ? typeof(long) : typeof(double), back);
        // The cast to object matters. Without it the conditional would turn the long into a
        // double, and the comparison with a boxed long would fail.
        Assert.Equal(integral ? Convert.ToInt64(value) : (object)Convert.ToDouble(value), back);
        if (value is double d)
        {
            // Equality treats -0.0 and 0.0 as the same, so the sign needs its own check.
            Assert.Equal(double.IsNegative(d), double.IsNegative((double)back!));
        }
    }

    /// <summary>
    /// The form of the number decides its type, not its value: 2E2 has an exponent and reads as the
    /// double 200.0, while 150 reads as a long. The text -0 has neither point nor exponent, so it
    /// becomes the integer 0 and loses its sign.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":150}", 150L)]
    [InlineData("{\"v\":1500.5}", 1500.5)]
    [InlineData("{\"v\":1500.0}", 1500.0)]
    [InlineData("{\"v\":1.5e3}", 1500.0)]
    [InlineData("{\"v\":2E2}", 200.0)]
    [InlineData("{\"v\":-0}", 0L)]
    public void Numbers_read_by_their_form(string json, object expected)
    {
        object? value = DocumentJson.Deserialize(json)["v"];

        Assert.IsType(expected.GetType(), value);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Random_documents_round_trip_exactly()
    {
        // A fixed seed gives the same documents on every run, so the index in a failure message
        // leads back to the same case.
        var random = new Random(20261223);
        for (int i = 0; i < 400; i++)
        {
            // The root is forced to be a map because a document cannot be a bare value or a list.
            var doc = (Dictionary<string, object?>)RandomValue(random, 1, forceMap: true)!;

            var back = RoundTrip(doc);

            AssertSame(doc, back, $"document {i}: {DocumentJson.Serialize(doc)}");
        }
    }

    [Fact]
    public void Markers_and_time_stamps_use_tags()
    {
        var at = Timestamp.Parse("2026-12-23T08:00:00.123456Z");
        var doc = new Dictionary<string, object?>
        {
            ["At"] = at,
            ["Now"] = FieldValue.ServerTimestamp,
            ["Plus"] = FieldValue.Increment(5),
            ["Half"] = FieldValue.Increment(0.5),
        };

        string text = DocumentJson.Serialize(doc);
        var back = DocumentJson.Deserialize(text);

        // The text is compared whole, so the order of the fields and the spelling of each tag are
        // both fixed by this test. Changing either changes the stored form.
        Assert.Equal("{\"At\":{\"$timestamp\":\"2026-12-23T08:00:00.123456Z\"},\"Now\":{\"$serverTimestamp\":true},"
            + "\"Plus\":{\"$increment\":5},\"Half\":{\"$increment\":0.5}}", text);
        Assert.Equal(at, back["At"]);
        // Reading yields the shared marker object itself, so a comparison by reference still
        // recognises it.
        Assert.Same(FieldValue.ServerTimestamp, back["Now"]);
        // The int 5 became a long inside the marker, as integers do elsewhere, while 0.5 stays a
        // double.
        Assert.Equal(5L, Assert.IsType<IncrementValue>(back["Plus"]).By);
        Assert.Equal(0.5, Assert.IsType<IncrementValue>(back["Half"]).By);
    }

    [Fact]
    public void Dollar_keys_in_data_are_escaped_so_no_tag_can_be_forged()
    {
        var doc = new Dictionary<string, object?>
        {
            ["Forged"] = new Dictionary<string, object?> { ["$timestamp"] = "2026-12-23T08:00:00.000000Z" },
            ["$serverTimestamp"] = true,
            ["$$x"] = 1,
        };

        string text = DocumentJson.Serialize(doc);
        var back = DocumentJson.Deserialize(text);

        // A data key that starts with '$' gains one more when written, so $timestamp becomes
        // $$timestamp and cannot be read as a tag. Reading takes one off again, which is how $$x
        // also survives.
        Assert.Contains("\"$$timestamp\"", text);
        // The inner value comes back as an ordinary map with text in it, not as a Timestamp.
        Assert.Equal("2026-12-23T08:00:00.000000Z", Assert.IsType<Dictionary<string, object?>>(back["Forged"])["$timestamp"]);
        Assert.Equal(true, back["$serverTimestamp"]);
        Assert.Equal(1L, back["$$x"]);
    }

    /// <summary>
    /// Each row is one rule for incoming text. A tag must be the single key of its object and
    /// cannot be the document itself; a time needs an offset or Z; an increment may not stand
    /// inside an array. 9223372036854775808 is one more than the largest long, and it is refused
    /// rather than read as a double.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"$timestamp\":\"2026-12-23T08:00:00Z\",\"b\":1}}", "single key")]
    [InlineData("{\"a\":{\"b\":1,\"$timestamp\":\"2026-12-23T08:00:00Z\"}}", "second '$'")]
    [InlineData("{\"a\":{\"$evil\":1}}", "Unknown tag")]
    [InlineData("{\"$serverTimestamp\":true}", "not a tagged value")]
    [InlineData("{\"a\":{\"$timestamp\":\"yesterday\"}}", "ISO 8601")]
    [InlineData("{\"a\":{\"$timestamp\":\"2026-12-23T08:00:00\"}}", "ISO 8601")]
    [InlineData("{\"a\":{\"$serverTimestamp\":1}}", "$serverTimestamp")]
    [InlineData("{\"a\":[{\"$increment\":1}]}", "inside an array")]
    [InlineData("{\"a\":1e400}", "out of range")]
    [InlineData("{\"a\":9223372036854775808}", "64-bit")]
    [InlineData("{\"a\":1,\"a\":2}", "twice")]
    [InlineData("[1]", "JSON object")]
    [InlineData("{\"a\":", "not valid JSON")]
    [InlineData("{\"a\":\"\\u0000\"}", "NUL")]
    [InlineData("{\"a\":\"\\ud800\"}", "unpaired surrogate")]
    [InlineData("{\"\":1}", "empty")]
    public void Bad_json_is_refused_with_a_specific_message(string json, string message)
    {
        var error = Assert.Throws<DocumentValidationException>(() => DocumentJson.Deserialize(json));

        // The fragment only has to occur somewhere in the message, which leaves the rest of the
        // wording free.
        Assert.Contains(message, error.Message);
    }

    public static TheoryData<object?, string> BadValues => new()
    {
        { double.NaN, "NaN" },
        { double.PositiveInfinity, "infinite" },
        { float.NegativeInfinity, "infinite" },
        { Guid.Empty, "Guid" },
        { new object(), "Object" },
        { 'c', "Char" },
        { ulong.MaxValue, "64-bit" },
        { "a\0b", "NUL" },
        { "\udc00", "unpaired surrogate" },
        { new Dictionary<int, object?> { [1] = 1 }, "keys must be text" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Unsupported_values_are_refused_with_a_specific_message(object? value, string message)
    {
        var doc = new Dictionary<string, object?> { ["v"] = value };

        var error = Assert.Throws<DocumentValidationException>(() => DocumentJson.Serialize(doc));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Inputs_are_normalised_to_the_canonical_types()
    {
        // Shows the mapping onto the few stored types: every integer here becomes a long, 0.5f a
        // double, a UTC DateTime a Timestamp, an int array a list of objects, and a typed
        // dictionary a plain string-keyed map. The conversion reaches into elements too, so the 1
        // in the map is a long.
        var normalized = DocumentValues.Normalize(new Dictionary<string, object?>
        {
            ["int"] = 5,
            ["short"] = (short)6,
            ["float"] = 0.5f,
            ["date"] = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc),
            ["array"] = new[] { 1, 2 },
            ["map"] = new Dictionary<string, int> { ["x"] = 1 },
        });

        Assert.Equal(5L, normalized["int"]);
        Assert.Equal(6L, normalized["short"]);
        Assert.Equal(0.5, normalized["float"]);
        Assert.Equal(Timestamp.Parse("2026-12-23T08:00:00Z"), normalized["date"]);
        Assert.Equal(new List<object?> { 1L, 2L }, normalized["array"]);
        Assert.Equal(1L, ((Dictionary<string, object?>)normalized["map"]!)["x"]);
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void Nesting_is_limited_to_twenty_levels(int levels, bool allowed)
    {
        // The document's own fields are level 1; each map or array adds one.
        object? value = 1L;
        // The loop wraps levels - 1 times because the document is the first level. With 20 it adds
        // 19 containers and just fits; with 21 it adds 20 and is one too deep.
        for (int i = 1; i < levels; i++)
        {
            value = i % 2 == 0 ? new List<object?> { value } : new Dictionary<string, object?> { ["m"] = value };
        }
        var doc = new Dictionary<string, object?> { ["top"] = value };
        // Reading needs its own text: at 21 levels the serializer throws, so it cannot supply the
        // input for the reading check.
        string json = BuildJson(levels);

        if (allowed)
        {
            AssertSame(doc, RoundTrip(doc), "nested document");
            Assert.Single(DocumentJson.Deserialize(json));
        }
        else
        {
            Assert.Contains("20 levels", Assert.Throws<DocumentValidationException>(() => DocumentJson.Serialize(doc)).Message);
            Assert.Contains("20 levels", Assert.Throws<DocumentValidationException>(() => DocumentJson.Deserialize(json)).Message);
        }
    }

    [Fact]
    public void A_document_is_at_most_one_mebibyte_encoded()
    {
        // The braces, quotes, key and colon take 8 bytes, so text of the limit less 8 fills the
        // document to the last byte.
        int overhead = "{\"b\":\"\"}".Length;
        var fits = new Dictionary<string, object?> { ["b"] = new string('x', DocumentJson.MaxDocumentBytes - overhead) };
        var over = new Dictionary<string, object?> { ["b"] = new string('x', DocumentJson.MaxDocumentBytes - overhead + 1) };
        // Multi-byte text counts by its UTF-8 size.
        var wide = new Dictionary<string, object?> { ["b"] = new string('ş', DocumentJson.MaxDocumentBytes / 2) };

        Assert.Equal(DocumentJson.MaxDocumentBytes, DocumentJson.SerializeToUtf8Bytes(fits).Length);
        Assert.Contains("1 MiB", Assert.Throws<DocumentValidationException>(() => DocumentJson.SerializeToUtf8Bytes(over)).Message);
        // Each ş takes two bytes in UTF-8, so half the limit in characters already fills it and
        // the wrapping pushes it over. A check that counted characters would let this through.
        Assert.Throws<DocumentValidationException>(() => DocumentJson.SerializeToUtf8Bytes(wide));
    }

    [Fact]
    public void Time_stamps_keep_microseconds_in_utc()
    {
        // 10:00 at +02:00 is 08:00 UTC, and 1234567 ticks of 100 ns are 0.1234567 s. The expected
        // .123456 shows that the seventh digit is cut off, since rounding would give .123457.
        var local = new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(2)).AddTicks(1234567);

        var ts = new Timestamp(local);

        Assert.Equal("2026-12-23T08:00:00.123456Z", ts.ToString());
        Assert.Equal(DateTimeKind.Utc, ts.ToDateTime().Kind);
        Assert.Equal(ts, Timestamp.FromUnixMicroseconds(ts.UnixMicroseconds));
        // Two texts with different offsets but the same instant give equal time stamps.
        Assert.Equal(ts, Timestamp.Parse("2026-12-23T10:00:00.123456+02:00"));
        // Without an offset the instant is unknown, so the text is refused rather than taken as
        // UTC or local time.
        Assert.False(Timestamp.TryParse("2026-12-23T08:00:00", out _));
    }

    [Fact]
    public void New_ids_are_twenty_random_letters_and_digits()
    {
        // 2000 ids give 40000 characters, enough that missing one of the 62 symbols by chance is
        // practically impossible.
        var ids = Enumerable.Range(0, 2000).Select(_ => DocumentIds.NewId()).ToList();

        Assert.All(ids, id => Assert.Matches("^[A-Za-z0-9]{20}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Every symbol of the alphabet turns up: the ids are not drawn from a narrow range.
        Assert.Equal(62, ids.SelectMany(id => id).Distinct().Count());
    }

    /// <summary>
    /// Writes a document with the given number of levels, alternating maps and arrays. For 3 levels
    /// it gives {"top":{"m":[1]}}. The second loop runs backwards so that each bracket is closed by
    /// its own kind.
    /// </summary>
    private static string BuildJson(int levels)
    {
        var sb = new StringBuilder("{\"top\":");
        for (int i = 1; i < levels; i++)
        {
            sb.Append(i % 2 == 0 ? "[" : "{\"m\":");
        }
        sb.Append('1');
        for (int i = levels - 1; i >= 1; i--)
        {
            sb.Append(i % 2 == 0 ? "]" : "}");
        }
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Makes one random value that the format accepts. The level is the depth at which the value
    /// sits, and the recursion passes it on increased by one.
    /// </summary>
    private static object? RandomValue(Random random, int level, bool forceMap = false)
    {
        // Kinds 0 to 6 are single values, 7 is a list and 8 a map. From level 6 on the draw stops
        // at 6, so the recursion ends well inside the limit of 20 levels.
        int kind = forceMap ? 8 : random.Next(level >= 6 ? 7 : 9);
        switch (kind)
        {
            case 0:
                return null;
            case 1:
                return random.Next(2) == 0;
            case 2:
                return random.Next(3) switch { 0 => (long)random.Next(-1000, 1000), 1 => random.NextInt64(), _ => long.MinValue };
            case 3:
                // Mixes short decimals, whole numbers held as doubles, arbitrary bit patterns and
                // very large or small magnitudes. A bit pattern that is NaN or infinite is
                // replaced by 1.25, because the serializer refuses those.
                return random.Next(4) switch
                {
                    0 => Math.Round(random.NextDouble() * 1000, 1),
                    1 => (double)random.Next(-5000, 5000),
                    2 => BitConverter.Int64BitsToDouble(random.NextInt64()) is var d && double.IsFinite(d) ? d : 1.25,
                    _ => random.NextDouble() * Math.Pow(10, random.Next(-300, 300)),
                };
            case 4:
                // The text has 15 UTF-16 units, the last two being the halves of one symbol, so a
                // draw can pick half a pair.
                var chars = Enumerable.Range(0, random.Next(12)).Select(_ => "aZ9 $.\"\\/\n\tşé🎴"[random.Next(15)]).ToArray();
                // Both halves are stripped, since an unpaired surrogate would be refused. The
                // whole symbol is appended in about a third of the cases, so pairs are still
                // covered.
                return new string(chars).Replace("\ud83c", "").Replace("\udfb4", "") + (random.Next(3) == 0 ? "🎴" : "");
            case 5:
                return Timestamp.FromUnixMicroseconds(random.NextInt64(-62135596800000000, 253402300799999999));
            case 6:
                return new Timestamp(DateTimeOffset.UnixEpoch.AddSeconds(random.Next()));
            case 7:
                return Enumerable.Range(0, random.Next(5)).Select(_ => RandomValue(random, level + 1)).ToList();
            default:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                // A forced root gets 1 to 5 draws and an inner map 0 to 5, so empty maps occur
                // below the root only.
                int count = random.Next(forceMap ? 1 : 0, 6);
                for (int i = 0; i < count; i++)
                {
                    // About a quarter of the keys start with one '$' and some with two, to
                    // exercise the escaping. A key drawn twice overwrites the earlier value, so
                    // the map may end up smaller than the count.
                    string key = random.Next(4) == 0 ? "$" + random.Next(100) : (random.Next(5) == 0 ? "$$" : "k") + random.Next(1000);
                    map[key] = RandomValue(random, level + 1);
                }
                return map;
        }
    }

    /// <summary>
    /// Walks both values together. The expected side may be any map or list, but the actual side
    /// must have the exact types the reader produces.
    /// </summary>
    private static void AssertSame(object? expected, object? actual, string where)
    {
        switch (expected)
        {
            case IDictionary<string, object?> map:
                var other = Assert.IsType<Dictionary<string, object?>>(actual);
                // Compares the keys in sequence, so a document with the same fields in another
                // order fails.
                Assert.True(map.Keys.SequenceEqual(other.Keys), $"{where}: keys differ");
                foreach (var (key, value) in map)
                {
                    AssertSame(value, other[key], where);
                }
                break;
            case IList<object?> list:
                var items = Assert.IsType<List<object?>>(actual);
                Assert.Equal(list.Count, items.Count);
                for (int i = 0; i < list.Count; i++)
                {
                    AssertSame(list[i], items[i], where);
                }
                break;
            case double d:
                // The sign is compared apart because Equals finds 0.0 and -0.0 equal.
                Assert.True(actual is double a && a.Equals(d) && double.IsNegative(a) == double.IsNegative(d), $"{where}: {d:R} came back as {actual}");
                break;
            default:
                // Covers null as well: Equals accepts two nulls, and both type lookups then give
                // null.
                Assert.True(Equals(expected, actual) && expected?.GetType() == actual?.GetType(), $"{where}: {expected} came back as {actual}");
                break;
        }
    }
}
