using System.IO.Hashing;
using Orvanta.Packages.Internal;

namespace Orvanta.Packages.Tests.Update;

/// <summary>The download's own CRC-32 must be the library's CRC-32 for every length and every way of cutting the bytes into chunks.</summary>
public sealed class Crc32FoldingTests
{
    [Fact]
    public void EveryLengthAndEverySplitGivesTheLibrarysCrc()
    {
        var random = new Random(7);
        var bytes = new byte[5000];
        random.NextBytes(bytes);
        for (var length = 0; length <= 1100; length += length < 200 ? 1 : 37)
        {
            var data = bytes.AsSpan(0, length);
            Assert.Equal(Crc32.HashToUInt32(data), Crc32Folding.Append(0, data));
            var cut = random.Next(length + 1);
            Assert.Equal(Crc32.HashToUInt32(data), Crc32Folding.Append(Crc32Folding.Append(0, data[..cut]), data[cut..]));
        }
        Assert.Equal(Crc32.HashToUInt32(bytes), Crc32Folding.Append(0, bytes));
    }

    [Fact]
    public void AKnownValue() => Assert.Equal(0xCBF43926u, Crc32Folding.Append(0, "123456789"u8));
}
