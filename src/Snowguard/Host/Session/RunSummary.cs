/*
 * Builds the end-of-run report as one string from the runtime's current state, changing nothing in
 * it. Counting passes over renderers, sounds and texts come first, because the totals line is
 * written before any details. Numbers are formatted with the invariant culture, so the report
 * reads alike on every system locale.
 */
using System.Globalization;
using System.Text;
using Snowguard.Engine;

namespace Snowguard.Host.Session;

/// <summary>What a headless run prints at its end: where the game got to, what was alive, what it logged.</summary>
public static class RunSummary
{
    public const int MaxLogLines = 40;

    public static string Describe(Runtime runtime, int seed, int frames, float frameTime)
    {
        var o = runtime.Objects;
        var drawable = 0;
        foreach (var r in o.Renderers) if (r.ShouldDraw) drawable++;
        var playing = 0;
        foreach (var a in o.AudioSources) if (a.IsPlaying) playing++;
        var texts = 0;
        // The same test picks the texts listed further down, so this count matches the "World
        // text" lines; change both together.
        foreach (var t in o.TextMeshes) if (t.Enabled && !t.IsDestroyed && t.GameObject.ActiveInHierarchy && t.Text.Length > 0) texts++;

        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(inv, $"Snowguard headless run: {frames} frames of {frameTime * 1000f:0.0} ms, {runtime.Time.TimeSinceStart:0.00} s of game time, seed {seed}");
        sb.AppendLine(inv, $"Scene: {runtime.Scenes.ActiveSceneName} (scene loads: {runtime.Scenes.LoadCount})");
        sb.AppendLine(inv, $"Objects: {o.LiveObjectCount} live, {o.Roots.Count} at the root; {drawable} sprites showing, {texts} world texts, {o.Canvases.Count} canvases, {o.Behaviours.Count} behaviours, {o.AudioSources.Count} sounds ({playing} playing)");
        sb.Append("Roots:");
        var shown = 0;
        foreach (var root in o.Roots)
        {
            // The counter is compared before it goes up, so twelve names are printed and the
            // thirteenth root ends the loop: 15 roots give twelve names and "… and 3 more",
            // exactly 12 give no such note.
            if (shown++ == 12)
            {
                sb.Append(inv, $" … and {o.Roots.Count - 12} more");
                break;
            }
            sb.Append(' ').Append(root.Name).Append(root.ActiveSelf ? "" : " (inactive)").Append(';');
        }
        sb.AppendLine();
        foreach (var t in o.TextMeshes)
            if (t.Enabled && !t.IsDestroyed && t.GameObject.ActiveInHierarchy && t.Text.Length > 0)
                sb.AppendLine(inv, $"World text: \"{t.Text}\"");

        var lines = runtime.Log.Lines;
        sb.AppendLine(inv, $"Log: {runtime.Log.TotalLines} lines{(lines.Count > MaxLogLines ? $", the last {MaxLogLines}:" : lines.Count > 0 ? ":" : "")}");
        // Starts at the tail of the held lines: with 100 held, i runs from 60 to 99; with 10,
        // Math.Max turns -30 into 0 and all are printed.
        for (var i = Math.Max(0, lines.Count - MaxLogLines); i < lines.Count; i++)
            sb.AppendLine(inv, $"  [{lines[i].Level.ToString().ToLowerInvariant()}] {lines[i].Text}");
        return sb.ToString();
    }
}
