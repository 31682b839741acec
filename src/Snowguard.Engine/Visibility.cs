/*
 * Recomputes IsVisible for each live renderer from the active cameras, comparing it with the flag
 * left by the previous call to notify the object's behaviours when sight is lost.
 */
namespace Snowguard.Engine;

/// <summary>Tests each sprite against every camera's view and tells behaviours on the transition from seen
/// to unseen.</summary>
internal static class Visibility
{
    public static void Update(Runtime rt)
    {
        var cams = rt.Objects.Cameras;
        var renderers = rt.Objects.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed) continue;
            // Stays false when the renderer should not draw or no camera is active, so hiding a
            // seen sprite also counts as leaving view.
            var seen = false;
            if (r.ShouldDraw)
            {
                var b = r.Bounds;
                for (var c = 0; c < cams.Count; c++)
                {
                    var cam = cams[c];
                    if (cam.IsDestroyed || !cam.GameObject.ActiveInHierarchy) continue;
                    if (cam.Sees(b)) { seen = true; break; }
                }
            }
            var was = r.IsVisible;
            // Stored before notifying, so a handler that reads IsVisible already gets the new
            // value.
            r.IsVisible = seen;
            if (was && !seen) Notify(r.GameObject);
        }
    }

    private static void Notify(GameObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { EnabledCalled: true, IsDestroyed: false } b) b.OnBecameInvisible();
    }
}
