using System.Text;

namespace Snowguard.Game.State;

/// <summary>What the game makes of its cloud slots' data, for a platform that keeps two versions of a slot
/// and must not let one the game cannot read win over one it can.</summary>
public static class SlotContents
{
    /// <summary>The main slot's data is whole progress when it is a save string that parses; the game reads
    /// any other slot's data as it is.</summary>
    public static bool IsWholeProgress(string slot, byte[] data) =>
        slot != SaveSlots.Main || (data.Length > 0 && LoadInformation.Parses(Encoding.ASCII.GetString(data)));

    /// <summary>Where a version of <paramref name="slot"/> the game cannot read is kept; the same slot the
    /// game itself copies an unreadable start-up load to.</summary>
    public static string? AsideSlotOf(string slot) => slot == SaveSlots.Main ? SaveSlots.Unparsed : null;
}
