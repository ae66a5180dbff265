namespace Reelora.Engine.Bundles;

/// <summary>
/// An archive entry names a location or kind of file that a bundle may not contain (an absolute path,
/// a parent-directory step, a link, a directory, a duplicate). The whole bundle is refused.
/// </summary>
public sealed class UnsafeBundleEntryException : BundleFormatException
{
    public UnsafeBundleEntryException(string entryName, string rule)
        : base($"Bundle entry '{Printable(entryName)}' rejected: {rule}")
    {
        EntryName = entryName;
    }

    /// <summary>The entry name exactly as the archive spells it.</summary>
    public string EntryName { get; }

    internal static string Printable(string name)
    {
        var chars = name.Select(c => char.IsControl(c) ? '?' : c).Take(200).ToArray();
        return new string(chars);
    }
}
