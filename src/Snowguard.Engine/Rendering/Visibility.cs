using System.Numerics;

namespace Snowguard.Engine;

/// <summary>Tests each sprite against every camera's view and tells behaviours on the transition from seen
/// to unseen.</summary>
internal static class Visibility
{
    [ThreadStatic] private static (Vector2 Min, Vector2 Max)[]? views;

    public static void Update(Runtime rt)
    {
        var renderers = rt.Objects.Renderers;
        // The views are worked out once, not for every sprite; a behaviour told it is no longer seen may
        // move or switch a camera, so they are worked out again after each such call.
        var viewCount = CollectViews(rt.Objects.Cameras);
        for (var i = 0; i < renderers.Count; i++)
        {
            CacheWarm.Ahead(renderers, i);
            var r = renderers[i];
            if (r.IsDestroyed) continue;
            var seen = false;
            if (r.ShouldDraw)
            {
                var b = r.Bounds;
                for (var c = 0; c < viewCount; c++)
                {
                    if (Overlaps(views![c], b)) { seen = true; break; }
                }
            }
            var was = r.IsVisible;
            r.IsVisible = seen;
            if (!was || seen) continue;
            Notify(r.GameObject);
            viewCount = CollectViews(rt.Objects.Cameras);
        }
    }

    private static int CollectViews(List<Camera> cams)
    {
        if (views is null || views.Length < cams.Count) views = new (Vector2, Vector2)[Math.Max(4, cams.Count)];
        var n = 0;
        for (var c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (cam.IsDestroyed || !cam.GameObject.ActiveInHierarchy) continue;
            views[n++] = cam.ViewRect;
        }
        return n;
    }

    // The same test as Camera.Sees.
    private static bool Overlaps((Vector2 Min, Vector2 Max) view, (Vector2 Min, Vector2 Max) b) =>
        b.Max.X >= view.Min.X && b.Min.X <= view.Max.X && b.Max.Y >= view.Min.Y && b.Min.Y <= view.Max.Y;

    private static void Notify(GameObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { EnabledCalled: true, IsDestroyed: false } b) b.OnBecameInvisible();
    }
}
