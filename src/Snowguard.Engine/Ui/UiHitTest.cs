using System.Numerics;

namespace Snowguard.Engine.Ui;

/// <summary>Finds what a press at a screen point lands on: the topmost active control, or a blocking
/// image, walking canvases from the highest sorting order and children from the last drawn.</summary>
public static class UiHitTest
{
    public static Component? Find(Runtime runtime, Vector2 screen)
    {
        Canvas? best = null;
        Component? hit = null;
        foreach (var canvas in runtime.Objects.Canvases)
        {
            if (canvas.IsDestroyed || !canvas.GameObject.ActiveInHierarchy) continue;
            if (best is not null && canvas.SortingOrder < best.SortingOrder) continue;
            var p = canvas.ScreenToCanvas(screen);
            var h = Walk(canvas.GameObject, p);
            if (h is null) continue;
            if (best is null || canvas.SortingOrder >= best.SortingOrder)
            {
                best = canvas;
                hit = h;
            }
        }
        return hit;
    }

    private static Component? Walk(GameObject obj, Vector2 p)
    {
        if (!obj.ActiveSelf) return null;
        var group = obj.GetComponent<UiGroup>();
        if (group is not null && (!group.BlocksRaycasts || group.Alpha <= 0.01f)) return null;
        for (var i = obj.Transform.ChildCount - 1; i >= 0; i--)
        {
            var h = Walk(obj.Transform.GetChild(i).GameObject, p);
            if (h is not null) return h;
        }
        var rect = obj.GetComponent<UiRect>();
        if (rect is null || !rect.ComputeRect().Contains(p)) return null;
        // A greyed-out control still takes the press (and ignores it): a tap on it must not throw a snowball.
        var button = obj.GetComponent<UiButton>();
        if (button is not null) return button;
        var toggle = obj.GetComponent<UiToggle>();
        if (toggle is not null) return toggle;
        var image = obj.GetComponent<UiImage>();
        if (image is { RaycastTarget: true, Enabled: true }) return image;
        return null;
    }
}
