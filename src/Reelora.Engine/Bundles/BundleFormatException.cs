namespace Reelora.Engine.Bundles;

/// <summary>A theme bundle or one of its assets is malformed and cannot be used.</summary>
public class BundleFormatException : Exception
{
    public BundleFormatException(string message)
        : base(message)
    {
    }

    public BundleFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
