/*
 * Checks ContentHash, a 128-bit hash of bundle bytes with a text form of 32 hex digits. One test
 * pins the result to a fixed value, one compares the memory, stream and file routes with each
 * other, and the others cover parsing and printing.
 */
using Reelora.Engine.Bundles;

namespace Reelora.Engine.Tests.Bundles;

public sealed class ContentHashTests
{
    [Fact]
    public void EmptyInputGivesThePublishedXxHash128Value()
    {
        // A fixed text pins both the algorithm and the digit order, which comparing the class with
        // itself could not do.
        Assert.Equal("99aa06d3014798d86001c324468d497f", ContentHash.Compute(ReadOnlySpan<byte>.Empty).ToString());
    }

    [Fact]
    public void MemoryStreamAndFileGiveTheSameHash()
    {
        // The odd length is no multiple of a usual buffer size, so the stream routes have to deal
        // with a partly filled last read. The seed makes the bytes repeatable.
        var bytes = new byte[1_000_003];
        new Random(7).NextBytes(bytes);
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, bytes);
            var fromMemory = ContentHash.Compute(bytes);

            Assert.Equal(fromMemory, ContentHash.Compute(new MemoryStream(bytes)));
            Assert.Equal(fromMemory, ContentHash.ComputeFile(path));
            // The single flipped bit comes last, since the memory stream and the file must be
            // compared with the unchanged array.
            bytes[500_000] ^= 1;
            Assert.NotEqual(fromMemory, ContentHash.Compute(bytes));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true, true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", true, true)]
    [InlineData("00000000000000000000000000000000", true, false)]
    [InlineData("0123456789abcdef0123456789abcde", false, false)]
    [InlineData("0123456789abcdef0123456789abcdef0", false, false)]
    [InlineData("0x23456789abcdef0123456789abcdef", false, false)]
    [InlineData(" 123456789abcdef0123456789abcdef", false, false)]
    [InlineData("g123456789abcdef0123456789abcdef", false, false)]
    [InlineData("", false, false)]
    public void ParsingAcceptsExactly32HexDigits(string text, bool parses, bool valid)
    {
        Assert.Equal(parses, ContentHash.TryParse(text, out var hash));
        Assert.Equal(valid, hash.IsValid);
        if (parses)
        {
            Assert.Equal(text.ToLowerInvariant(), hash.ToString());
        }
        else
        {
            Assert.Equal(ContentHash.Zero, ContentHash.ParseOrZero(text));
        }
    }

    [Fact]
    public void TextKeepsLeadingZeros()
    {
        Assert.Equal("00000000000000000000000000000001", new ContentHash(1).ToString());
        Assert.Equal(new string('0', 32), ContentHash.Zero.ToString());
    }
}
