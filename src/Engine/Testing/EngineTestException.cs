namespace PairMint.Engine.Testing;

/// <summary>A headless-host step that could not be done (nothing to click, a frame cap reached, game code threw).</summary>
public sealed class EngineTestException(string message, Exception? inner = null) : Exception(message, inner);
