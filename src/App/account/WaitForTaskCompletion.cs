using System.Diagnostics.CodeAnalysis;

namespace PairMint.App.Account;

/// <summary>
/// A pending database task handed to a step-wise routine as the thing to wait for. The engine
/// does not know it, so the routine simply resumes at the next frame, finished or not.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
public sealed record WaitForTaskCompletion(Task cashTask);
