using System.IO.Hashing;

namespace Reelora.Engine.Bundles;

/// <summary>
/// The 128-bit version hash of a theme bundle: XxHash128 (seed 0) of the bundle's bytes, written as
/// 32 lowercase hexadecimal digits. All-zero is reserved as "invalid", so a hash read from damaged text
/// can never name a real bundle.
/// </summary>
public readonly record struct ContentHash(UInt128 Value)
{
    /// <summary>Number of hexadecimal digits in the text form.</summary>
    public const int HexLength = 32;

    /// <summary>The all-zero hash, which names no bundle.</summary>
    public static readonly ContentHash Zero = default;

    /// <summary>False only for the all-zero hash.</summary>
    public bool IsValid => Value != UInt128.Zero;

    /// <summary>Hashes a whole bundle held in memory.</summary>
    public static ContentHash Compute(ReadOnlySpan<byte> bytes) => new(XxHash128.HashToUInt128(bytes));

    /// <summary>Hashes a stream from its current position to its end.</summary>
    public static ContentHash Compute(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var hasher = new XxHash128();
        hasher.Append(stream);
        return new(hasher.GetCurrentHashAsUInt128());
    }

    /// <summary>Hashes a file's bytes without loading it whole.</summary>
    public static ContentHash ComputeFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Compute(stream);
    }

    /// <summary>
    /// Reads exactly 32 hexadecimal digits (either case, nothing else: no sign, prefix or white space).
    /// The all-zero text parses, to <see cref="Zero"/>; callers test <see cref="IsValid"/>.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out ContentHash hash)
    {
        hash = Zero;
        if (text.Length != HexLength)
        {
            return false;
        }

        UInt128 value = 0;
        foreach (var c in text)
        {
            int digit = c switch
            {
                >= '0' and <= '9' => c - '0',
                >= 'a' and <= 'f' => c - 'a' + 10,
                >= 'A' and <= 'F' => c - 'A' + 10,
                _ => -1,
            };
            if (digit < 0)
            {
                return false;
            }

            value = (value << 4) | (uint)digit;
        }

        hash = new(value);
        return true;
    }

    /// <summary>Like <see cref="TryParse"/>, but unreadable text gives the all-zero hash.</summary>
    public static ContentHash ParseOrZero(ReadOnlySpan<char> text) => TryParse(text, out var hash) ? hash : Zero;

    /// <summary>The 32 lowercase hexadecimal digits, most significant first.</summary>
    public override string ToString() => Value.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
}
