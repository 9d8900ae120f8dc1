namespace PairMint.Platform.Documents;

/// <summary>Markers placed in written data that the server resolves when it stores the write.</summary>
public abstract class FieldValue
{
    private protected FieldValue()
    {
    }

    /// <summary>Replaced by the server's clock at commit, also inside nested maps.</summary>
    public static FieldValue ServerTimestamp { get; } = new ServerTimestampValue();

    /// <summary>Adds to the stored number at commit; a missing or non-numeric field starts from 0.</summary>
    public static FieldValue Increment(long by) => new IncrementValue(by);

    /// <inheritdoc cref="Increment(long)"/>
    public static FieldValue Increment(double by)
    {
        if (!double.IsFinite(by))
        {
            throw new DocumentValidationException("An increment must be a finite number.");
        }
        return new IncrementValue(by);
    }
}

public sealed class ServerTimestampValue : FieldValue
{
    internal ServerTimestampValue()
    {
    }

    public override string ToString() => "ServerTimestamp";
}

/// <summary>An atomic increment by <see cref="By"/> (a long or a double).</summary>
public sealed class IncrementValue : FieldValue
{
    internal IncrementValue(object by) => By = by;

    public object By { get; }

    public override bool Equals(object? obj) => obj is IncrementValue other && Equals(By, other.By);

    public override int GetHashCode() => By.GetHashCode();

    public override string ToString() => $"Increment({By})";
}
