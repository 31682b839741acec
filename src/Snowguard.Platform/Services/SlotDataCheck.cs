namespace Snowguard.Platform;

/// <summary>What the game can make of a slot's data, for the slot store to choose between two versions
/// that both pass their checksum: a version whose data the game cannot read never wins over one it can.
/// The loser is copied into the slot <see cref="AsideSlotOf"/> names before anything can overwrite it.</summary>
/// <param name="CanRead">Whether the game reads this data of this slot as whole progress.</param>
/// <param name="AsideSlotOf">The slot that keeps a slot's unreadable versions; null keeps none.</param>
public sealed record SlotDataCheck(Func<string, byte[], bool> CanRead, Func<string, string?> AsideSlotOf);
