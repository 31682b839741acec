using Snowguard.Engine.Services;
using Snowguard.Platform;
using Snowguard.SlotWriter;

// Commits version after version of one slot until it is killed. Used by the tests that kill it in the
// middle of writing and then check the slot still loads.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Snowguard.SlotWriter <saves-directory> <slot-name>");
    return 2;
}

var store = new SavedGameSlotStore(args[0]);
var slot = args[1];
var last = store.Load(slot, ConflictResolutionStrategy.UseLongestPlaytime).Version;
var n = last is null ? 1 : (long)last.PlayedTime.TotalSeconds + 1;
while (true)
{
    store.Commit(new SlotVersion(slot, TimeSpan.FromSeconds(n), DateTimeOffset.UtcNow, $"version {n}", SlotPayload.For(n)));
    Console.Out.WriteLine(n);
    Console.Out.Flush();
    n++;
}
