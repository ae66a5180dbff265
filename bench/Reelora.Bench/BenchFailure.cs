namespace Reelora.Bench;

/// <summary>A benchmark that could not take its figure; the run goes on with the next one.</summary>
public sealed class BenchFailure(string message) : Exception(message);
