namespace Snowguard.Engine.Ui;

/// <summary>Where the focus ring goes: an arrow's way or the reading order.</summary>
public enum FocusMove { Up, Down, Left, Right, Next, Previous }

/// <summary>How the focus ring moves between controls laid out on a screen, for the engine's UI and the
/// host's own screens alike: boxes in screen units with y up. An arrow goes to the nearest control on that
/// side (lined-up ones first; a step aside counts twice a step along) and stays put where there is none; Next and Previous follow the reading order
/// (rows from the top, left to right in a row) and wrap around.</summary>
public static class FocusNavigation
{
    /// <summary>The box the ring goes to from <paramref name="current"/> (-1: none yet, which goes to the
    /// first in reading order, or the last for Previous); the same index when nothing lies that way.</summary>
    public static int Step(IReadOnlyList<UiRectangle> boxes, int current, FocusMove move)
    {
        if (boxes.Count == 0) return -1;
        if (current < 0 || current >= boxes.Count)
            return move == FocusMove.Previous ? Last(boxes) : First(boxes);
        return move switch
        {
            FocusMove.Next => NextInReading(boxes, current, forward: true),
            FocusMove.Previous => NextInReading(boxes, current, forward: false),
            _ => Nearest(boxes, current, move),
        };
    }

    /// <summary>The first box in reading order.</summary>
    public static int First(IReadOnlyList<UiRectangle> boxes)
    {
        var best = -1;
        for (var i = 0; i < boxes.Count; i++)
            if (best < 0 || Reading(boxes[i], boxes[best]) < 0) best = i;
        return best;
    }

    private static int Last(IReadOnlyList<UiRectangle> boxes)
    {
        var best = -1;
        for (var i = 0; i < boxes.Count; i++)
            if (best < 0 || Reading(boxes[i], boxes[best]) > 0) best = i;
        return best;
    }

    /// <summary>Before (negative) or after (positive) in reading order: a higher row first; in one row
    /// (centres closer than half the lower box's height) the left one first.</summary>
    public static int Reading(UiRectangle a, UiRectangle b)
    {
        var dy = a.Center.Y - b.Center.Y;
        if (MathF.Abs(dy) > MathF.Min(a.Height, b.Height) / 2) return dy > 0 ? -1 : 1;
        var dx = a.Center.X - b.Center.X;
        if (dx != 0) return dx < 0 ? -1 : 1;
        return dy > 0 ? -1 : dy < 0 ? 1 : 0;
    }

    private static int NextInReading(IReadOnlyList<UiRectangle> boxes, int current, bool forward)
    {
        var sign = forward ? 1 : -1;
        var best = -1;
        for (var i = 0; i < boxes.Count; i++)
        {
            if (i == current || sign * Compare(boxes, i, current) <= 0) continue;
            if (best < 0 || sign * Compare(boxes, i, best) < 0) best = i;
        }
        if (best >= 0) return best;
        // Past the end: round to the other end.
        return forward ? First(boxes) : Last(boxes);
    }

    /// <summary>Reading order, with the index breaking ties so every box has one place.</summary>
    private static int Compare(IReadOnlyList<UiRectangle> boxes, int a, int b)
    {
        var r = Reading(boxes[a], boxes[b]);
        return r != 0 ? r : a.CompareTo(b);
    }

    private static int Nearest(IReadOnlyList<UiRectangle> boxes, int current, FocusMove move)
    {
        var from = boxes[current];
        var best = current;
        var bestScore = float.MaxValue;
        for (var i = 0; i < boxes.Count; i++)
        {
            if (i == current) continue;
            var to = boxes[i];
            var (along, across, overlap) = move switch
            {
                FocusMove.Right => (to.X - from.Right, to.Center.Y - from.Center.Y, Overlap(from.Y, from.Top, to.Y, to.Top)),
                FocusMove.Left => (from.X - to.Right, to.Center.Y - from.Center.Y, Overlap(from.Y, from.Top, to.Y, to.Top)),
                FocusMove.Up => (to.Y - from.Top, to.Center.X - from.Center.X, Overlap(from.X, from.Right, to.X, to.Right)),
                _ => (from.Y - to.Top, to.Center.X - from.Center.X, Overlap(from.X, from.Right, to.X, to.Right)),
            };
            // On that side: its near edge beyond ours, or at least its centre beyond our centre.
            var centreAlong = move switch
            {
                FocusMove.Right => to.Center.X - from.Center.X,
                FocusMove.Left => from.Center.X - to.Center.X,
                FocusMove.Up => to.Center.Y - from.Center.Y,
                _ => from.Center.Y - to.Center.Y,
            };
            if (centreAlong <= 0.5f) continue;
            // Lined-up controls (sharing a row or column) win; among the rest the nearest, a step aside
            // counting twice a step along.
            var score = (overlap ? 0 : 100000) + MathF.Max(0, along) + 2 * MathF.Abs(across);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    private static bool Overlap(float a0, float a1, float b0, float b1) => a0 < b1 && b0 < a1;
}
