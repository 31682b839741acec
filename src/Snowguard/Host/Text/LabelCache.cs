/*
 * Keeps built text layouts between frames, so a label is rebuilt only when its text or wrap width
 * no longer matches. Get fills the cache during drawing, and EndFrame, counting its own calls,
 * drops the entries of destroyed components.
 */
using Snowguard.Engine;

namespace Snowguard.Host.Text;

/// <summary>One <see cref="TextLabel"/> per owner (a text component, or an overlay's fixed line). Entries of
/// removed components are swept now and then.</summary>
public sealed class LabelCache
{
    private const int SweepEveryFrames = 300;

    /// <summary>
    /// Keyed by instance, not by equality: an owner must pass the same object each time to find its
    /// label again.
    /// </summary>
    private readonly Dictionary<object, TextLabel> labels = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> stale = new();
    private readonly Func<string, float> measureEm;
    private int framesSinceSweep;

    public LabelCache(Func<string, float> measureEm) => this.measureEm = measureEm;

    public int Count => labels.Count;

    public TextLabel Get(object owner, string text, float wrapEm = float.PositiveInfinity)
    {
        if (!labels.TryGetValue(owner, out var label))
        {
            label = new TextLabel();
            labels[owner] = label;
            label.Build(text, wrapEm, measureEm);
        }
        else if (!label.Matches(text, wrapEm)) label.Build(text, wrapEm, measureEm);
        return label;
    }

    /// <summary>Call once a frame.</summary>
    public void EndFrame()
    {
        if (++framesSinceSweep < SweepEveryFrames) return;
        framesSinceSweep = 0;
        stale.Clear();
        // Owners that are not components never match, so their entries stay as long as the cache.
        foreach (var owner in labels.Keys)
            if (owner is Component { IsDestroyed: true }) stale.Add(owner);
        foreach (var owner in stale) labels.Remove(owner);
    }
}
