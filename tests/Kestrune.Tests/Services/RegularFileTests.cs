/*
 * Writes files of known size and content into a temporary folder that Dispose removes, and checks
 * that RegularFile.ReadAll returns them complete or throws an IOException naming the limit they
 * exceed.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Services;

public sealed class RegularFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// 81920 is 80 * 1024, so the cases fall on that size, one byte past it, and well past it at a
    /// length that is not a multiple.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(81920)]
    [InlineData(81921)]
    [InlineData(300_001)]
    public void A_file_is_read_whole_whatever_its_size(int size)
    {
        var bytes = new byte[size];
        // Seeding with the size gives the same bytes on each run, so a failing case can be
        // repeated.
        new Random(size).NextBytes(bytes);
        var file = _folder.File("data.bin");
        File.WriteAllBytes(file, bytes);

        Assert.Equal(bytes, RegularFile.ReadAll(file));
    }

    [Fact]
    public void A_file_that_says_it_is_empty_but_is_not_is_read_to_its_end()
    {
        // The kernel's own files report a size of 0 and still have lines to give.
        const string status = "/proc/self/status";
        // Where there is no such file, the test passes without checking anything.
        if (!File.Exists(status))
            return;
        var text = System.Text.Encoding.ASCII.GetString(RegularFile.ReadAll(status));
        Assert.Contains("Name:", text);
        Assert.EndsWith("\n", text);
    }

    [Theory]
    [InlineData(10, 9)]
    [InlineData(200_000, 100_000)]
    public void A_file_larger_than_allowed_is_refused(int size, int maxBytes)
    {
        var file = _folder.File("big.bin");
        File.WriteAllBytes(file, new byte[size]);

        var error = Assert.Throws<IOException>(() => RegularFile.ReadAll(file, maxBytes));
        Assert.Contains($"is larger than {maxBytes} bytes", error.Message);
    }
}
