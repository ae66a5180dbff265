using System.Globalization;
using System.IO.Hashing;

namespace Reelora.Engine.Bundles;

/// <summary>
/// The 128-bit version hash of a theme bundle: XxHash128 (seed 0) over the bundle's bytes, read as
/// the big-endian 128-bit number the algorithm defines and written as 32 lowercase hexadecimal
/// digits. The all-zero value means "no valid hash" and never names a bundle.
/// </summary>
public readonly record struct ContentHash(UInt128 Value)
{
    /// <summary>The invalid hash (all 128 bits zero).</summary>
    public static readonly ContentHash Zero = new(UInt128.Zero);

    /// <summary>True for every hash except the all-zero one.</summary>
    public bool IsValid => Value != UInt128.Zero;

    /// <summary>Hashes a whole bundle.</summary>
    public static ContentHash Compute(ReadOnlySpan<byte> bundleBytes) => new(XxHash128.HashToUInt128(bundleBytes));

    /// <summary>Hashes a stream from its current position to its end.</summary>
    public static ContentHash Compute(Stream stream)
    {
        var hasher = new XxHash128();
        hasher.Append(stream);
        return new(hasher.GetCurrentHashAsUInt128());
    }

    /// <summary>
    /// Reads exactly 32 hexadecimal digits (either case, nothing else around them).
    /// Anything else gives false and <see cref="Zero"/>.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out ContentHash hash)
    {
        hash = Zero;
        if (text.Length != 32)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        if (!UInt128.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        hash = new ContentHash(value);
        return true;
    }

    /// <summary>The 32 lowercase hexadecimal digits.</summary>
    public override string ToString() => Value.ToString("x32", CultureInfo.InvariantCulture);
}
