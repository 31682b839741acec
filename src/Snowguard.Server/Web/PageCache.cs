using System.Collections.Concurrent;

namespace Snowguard.Server.Web;

/// <summary>The public pages, kept for a few seconds so that a link shared widely costs the database one
/// read per page and period rather than one per visitor. A change that must show at once (a new display
/// name) forgets every page. Per server process: with several servers, another may show a page at most
/// <see cref="Lifetime"/> old.</summary>
public sealed class PageCache(TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(5);

    /// <summary>Pages kept at most; past it the cache starts again (per-player pages could otherwise pile up).</summary>
    public const int MaxPages = 512;

    private readonly ConcurrentDictionary<string, (DateTimeOffset Made, long Generation, Page Page)> pages = new(StringComparer.Ordinal);
    private long generation;

    public sealed record Page(int Status, string Html);

    /// <summary>The page kept under <paramref name="key"/> while it is fresh, else a newly made one.</summary>
    public async Task<Page> GetAsync(string key, Func<Task<Page>> make)
    {
        var now = clock.GetUtcNow();
        var current = Interlocked.Read(ref generation);
        if (pages.TryGetValue(key, out var kept) && kept.Generation == current && now - kept.Made < Lifetime) return kept.Page;
        var page = await make();
        if (pages.Count >= MaxPages) pages.Clear();
        // A page made while a change came in is not kept: it may hold what was there before the change.
        if (Interlocked.Read(ref generation) == current) pages[key] = (now, current, page);
        return page;
    }

    /// <summary>Forgets every page, so that the next visitor sees the change.</summary>
    public void Forget()
    {
        Interlocked.Increment(ref generation);
        pages.Clear();
    }
}
