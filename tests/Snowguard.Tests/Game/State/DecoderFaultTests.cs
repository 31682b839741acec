using System.Buffers.Binary;
using CsCheck;
using Snowguard.Game.State;

namespace Snowguard.Tests.Game.State;

/// <summary>The boolean-array decoder fed random text: it throws its format error exactly when the text is
/// not Base64 or claims a count it cannot hold (negative, or more than the slack past the stored bits), and
/// in every other case gives the documented result. The save-string reader has its counterpart, against an
/// independent reference reader, in the state tests.</summary>
public sealed class DecoderFaultTests
{
    private const string Key = "AchievementsUnlocked";

    [Fact]
    public void Random_text_throws_exactly_when_it_is_not_base64_or_claims_an_impossible_count()
    {
        // Blocks of the boolean type with counts around every boundary, other blocks, and plain noise.
        var nearBoundary = Gen.Select(Gen.Byte.Array[0, 12], Gen.Int[-2, 2], Gen.Int[0, 3], (bits, delta, pick) =>
        {
            var stored = 8 * bits.Length;
            var count = pick switch { 0 => stored + BoolArrayPrefs.CountSlack + delta, 1 => stored + delta, 2 => -1 - Math.Abs(delta), _ => int.MinValue + Math.Abs(delta) };
            var block = new byte[5 + bits.Length];
            block[0] = BoolArrayPrefs.BooleanArrayType;
            BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1, 4), count);
            bits.CopyTo(block, 5);
            return Convert.ToBase64String(block);
        });
        var anyBlock = Gen.Byte.Array[0, 16].Select(Convert.ToBase64String);
        var text = Gen.Frequency((6, nearBoundary), (3, anyBlock), (2, Gen.String), (1, anyBlock.Select(t => t.Length > 1 ? t[1..] : "=")));

        text.Sample(t =>
        {
            var expected = Expected(t);
            if (expected.Throws)
            {
                var e = Assert.Throws<BoolArrayFormatException>(() => BoolArrayPrefs.Decode(Key, t, out _));
                Assert.Equal(Key, e.Key);
                Assert.Equal(expected.NotBase64, e.InnerException is FormatException);
                return;
            }
            var result = BoolArrayPrefs.Decode(Key, t, out var problem);
            Assert.Equal(expected.Problem, problem);
            Assert.Equal(expected.Result, result);
        }, iter: 5000);
    }

    /// <summary>The decoder's documented outcome for a text, worked out without it.</summary>
    private static (bool Throws, bool NotBase64, string? Problem, bool[] Result) Expected(string text)
    {
        var buffer = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, buffer, out var length)) return (true, true, null, []);
        var block = buffer[..length];
        if (block.Length < 5) return (false, false, "Corrupt preference file for " + Key, []);
        if (block[0] != 2) return (false, false, Key + " is not a boolean array", []);
        long count = block[1] | block[2] << 8 | block[3] << 16 | (sbyte)block[4] << 24;
        if (count < 0 || count > 8L * (block.Length - 5) + 64) return (true, false, null, []);
        var result = new bool[count];
        for (var i = 0; i < count; i++)
            result[i] = 5 + i / 8 < block.Length && ((block[5 + i / 8] >> (i % 8)) & 1) == 1;
        return (false, false, null, result);
    }
}
