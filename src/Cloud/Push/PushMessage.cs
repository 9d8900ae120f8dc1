namespace PairMint.Cloud.Push;

/// <summary>A message sent to a topic.</summary>
public sealed record TopicMessage(string Topic, string? Title, string? Body, IReadOnlyDictionary<string, string> Data);
