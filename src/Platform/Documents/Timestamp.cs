/*
 * Represents an instant as UTC ticks cut to whole microseconds, and converts it to and from .NET
 * dates, Unix microseconds and ISO 8601 text. Construction from a date, a parsed text or a
 * microsecond count ends in the DateTimeOffset constructor, the one place that does the cutting.
 * Equality, hashing and ordering can therefore work on the tick count alone. The default value
 * holds zero ticks and equals MinValue.
 */
using System.Globalization;

namespace PairMint.Platform.Documents;

/// <summary>A UTC instant at microsecond precision, the time-stamp value of documents.</summary>
public readonly struct Timestamp : IEquatable<Timestamp>, IComparable<Timestamp>
{
    private const long TicksPerMicrosecond = 10;
    /// <summary>
    /// The width is fixed, with six fraction digits even when they are zero, so ordinal text order
    /// is also time order.
    /// </summary>
    private const string Format = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'ffffff'Z'";

    public static readonly Timestamp MinValue = new(DateTimeOffset.MinValue);
    /// <summary>
    /// Cut like other instants, so it reads 9999-12-31T23:59:59.999999Z.
    /// </summary>
    public static readonly Timestamp MaxValue = new(DateTimeOffset.MaxValue);

    /// <summary>
    /// Kept a multiple of 10, which makes the division in UnixMicroseconds exact.
    /// </summary>
    private readonly long utcTicks;

    public Timestamp(DateTimeOffset instant)
    {
        long ticks = instant.UtcTicks;
        // Drops the last tick digit rather than rounding: a fraction of .1234567 becomes .123456.
        // Ticks count from year 1 and are not negative, so dates before 1970 are also cut towards
        // the past.
        utcTicks = ticks - ticks % TicksPerMicrosecond;
    }

    /// <summary>A <see cref="DateTimeKind.Unspecified"/> value is taken as UTC; a local one is converted.</summary>
    public Timestamp(DateTime instant)
        : this(instant.Kind switch
        {
            DateTimeKind.Local => new DateTimeOffset(instant.ToUniversalTime(), TimeSpan.Zero),
            _ => new DateTimeOffset(DateTime.SpecifyKind(instant, DateTimeKind.Utc), TimeSpan.Zero),
        })
    {
    }

    /// <summary>Microseconds since 1970-01-01T00:00:00Z.</summary>
    public long UnixMicroseconds => (utcTicks - DateTime.UnixEpoch.Ticks) / TicksPerMicrosecond;

    public static Timestamp FromUnixMicroseconds(long microseconds)
    {
        // An input of 1500000 gives 1970-01-01T00:00:01.500000Z. A product or sum too large for a
        // long throws OverflowException here, before the range test can run.
        long ticks = checked(DateTime.UnixEpoch.Ticks + microseconds * TicksPerMicrosecond);
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            throw new ArgumentOutOfRangeException(nameof(microseconds), "The time-stamp is outside years 1 to 9999.");
        }
        return new Timestamp(new DateTime(ticks, DateTimeKind.Utc));
    }

    public static Timestamp Now(TimeProvider? clock = null) => new((clock ?? TimeProvider.System).GetUtcNow());

    public DateTime ToDateTime() => new(utcTicks, DateTimeKind.Utc);

    public DateTimeOffset ToDateTimeOffset() => new(utcTicks, TimeSpan.Zero);

    /// <summary>ISO 8601 in UTC with six fraction digits, e.g. 2026-12-23T08:00:00.000000Z.</summary>
    public override string ToString() => ToDateTime().ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>Reads an ISO 8601 instant; it must carry a zone (Z or an offset).</summary>
    public static bool TryParse(string? text, out Timestamp value)
    {
        value = default;
        if (string.IsNullOrEmpty(text) || text.Length > 40)
        {
            return false;
        }
        // Needed because AssumeUniversal below would quietly read a text without a zone as UTC.
        bool zoned = text.EndsWith('Z') || text.EndsWith('z') || HasOffset(text);
        if (!zoned || !DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed))
        {
            return false;
        }
        // The constructor takes the UTC ticks, so 10:00:00+02:00 is stored as 08:00:00Z.
        value = new Timestamp(parsed);
        return true;
    }

    public static Timestamp Parse(string text) =>
        TryParse(text, out var value) ? value : throw new FormatException($"\"{text}\" is not an ISO 8601 UTC time-stamp.");

    /// <summary>
    /// Looks for a sign after the T, since the hyphens of the date come before it. In
    /// 2026-12-23T10:00:00 the last hyphen is at index 7 and the T at 10, so there is no offset;
    /// adding +02:00 puts a sign at 19.
    /// </summary>
    private static bool HasOffset(string text)
    {
        int t = text.IndexOf('T');
        if (t < 0)
        {
            return false;
        }
        int sign = text.LastIndexOfAny(['+', '-']);
        return sign > t;
    }

    public bool Equals(Timestamp other) => utcTicks == other.utcTicks;

    public override bool Equals(object? obj) => obj is Timestamp other && Equals(other);

    public override int GetHashCode() => utcTicks.GetHashCode();

    public int CompareTo(Timestamp other) => utcTicks.CompareTo(other.utcTicks);

    public static bool operator ==(Timestamp left, Timestamp right) => left.Equals(right);

    public static bool operator !=(Timestamp left, Timestamp right) => !left.Equals(right);

    public static bool operator <(Timestamp left, Timestamp right) => left.utcTicks < right.utcTicks;

    public static bool operator >(Timestamp left, Timestamp right) => left.utcTicks > right.utcTicks;

    public static bool operator <=(Timestamp left, Timestamp right) => left.utcTicks <= right.utcTicks;

    public static bool operator >=(Timestamp left, Timestamp right) => left.utcTicks >= right.utcTicks;

    public static implicit operator Timestamp(DateTimeOffset instant) => new(instant);

    /// <summary>
    /// Follows the DateTime constructor's rule on kinds, and loses anything finer than a
    /// microsecond without notice.
    /// </summary>
    public static implicit operator Timestamp(DateTime instant) => new(instant);
}
