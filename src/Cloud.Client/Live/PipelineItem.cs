using System.Text.Json;

namespace PairMint.Cloud.Client.Live;

/// <summary>One step of the client's ordered path to the cloud.</summary>
internal abstract class PipelineItem;

/// <summary>A durable write (kept in the outbox until acknowledged or refused).</summary>
internal sealed class WriteItem(OutboxEntry entry, TaskCompletionSource<JsonElement>? caller) : PipelineItem
{
    public OutboxEntry Entry { get; } = entry;

    /// <summary>The caller's task, answered with the "results" array; null for writes replayed from an earlier run.</summary>
    public TaskCompletionSource<JsonElement>? Caller { get; } = caller;

    /// <summary>Completes once the outbox file holds the write; it is sent only then. Faults when the file cannot be written.</summary>
    public TaskCompletionSource Kept { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes (never faults) once the write is acknowledged or refused; reads wait on it.</summary>
    public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Times the cloud answered "unauthenticated" to this write.</summary>
    public int AuthRetries;

    /// <summary>Times the cloud could not take this write for now (busy or its store unreachable).</summary>
    public int Retries;
}

/// <summary>The registration of a local listener, which comes up after every earlier write.</summary>
internal sealed class ListenItem(ListenerState listener) : PipelineItem
{
    public ListenerState Listener { get; } = listener;
}

/// <summary>A request that is not kept across a loss of the connection (topic subscriptions, unlistens).</summary>
internal sealed class RequestItem(string type, Action<Utf8JsonWriter> fields) : PipelineItem
{
    public string Type { get; } = type;

    public Action<Utf8JsonWriter> Fields { get; } = fields;

    public TaskCompletionSource<JsonElement> Caller { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
