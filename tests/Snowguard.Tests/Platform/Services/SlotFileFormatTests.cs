/*
 * Round-trips one sample version through SlotFileFormat, then cuts, pads and alters the encoded
 * bytes, expecting Decode to answer null for each damaged form.
 */
using Snowguard.Platform;

namespace Snowguard.Tests.Platform.Services;

public sealed class SlotFileFormatTests
{
    private static readonly SlotVersion Sample = new("VRKSaveFile2", TimeSpan.FromMinutes(42.5),
        new DateTimeOffset(2024, 12, 24, 18, 30, 0, TimeSpan.Zero), "night 3", "12%4|1%1%0%False|"u8.ToArray());

    [Fact]
    public void A_version_survives_the_file_round_trip()
    {
        var back = SlotFileFormat.Decode(SlotFileFormat.Encode(Sample));
        Assert.NotNull(back);
        // Equality on the record compares the Data arrays by reference, so the decoded array is
        // put into the expected value here and its contents are compared separately.
        Assert.Equal(Sample with { Data = back.Data }, back);
        Assert.Equal(Sample.Data, back.Data);
    }

    [Fact]
    public void Any_cut_padding_or_changed_byte_is_detected()
    {
        var file = SlotFileFormat.Encode(Sample);
        for (var length = 0; length < file.Length; length++) Assert.Null(SlotFileFormat.Decode(file.AsSpan(0, length)));
        Assert.Null(SlotFileFormat.Decode([.. file, 0]));
        for (var i = 0; i < file.Length; i++)
        {
            var changed = (byte[])file.Clone();
            changed[i] ^= 0x10;
            Assert.Null(SlotFileFormat.Decode(changed));
        }
    }
}
