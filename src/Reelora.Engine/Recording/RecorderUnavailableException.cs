namespace Reelora.Engine.Recording;

/// <summary>A recording could not start: the encoder is missing or refused to run. Nothing was written.</summary>
public sealed class RecorderUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
