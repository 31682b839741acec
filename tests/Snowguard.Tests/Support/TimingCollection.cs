namespace Snowguard.Tests.Support;

/// <summary>Tests that measure waits of a few milliseconds on the wall clock: they run on their own, after
/// the parallel ones, so a busy suite does not starve the thread they time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimingCollection
{
    public const string Name = "Timing";
}
