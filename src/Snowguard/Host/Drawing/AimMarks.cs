using Snowguard.Engine;
using Snowguard.Host.Input;
using Snowguard.Host.Screens;

namespace Snowguard.Host.Drawing;

/// <summary>Where the keys or a pad aim: the focus ring on the game's focused control, or the reticle.</summary>
public static class AimMarks
{
    public static void Draw(InputRouter router, Runtime runtime, int w, int h, float now)
    {
        var unit = OverlayKit.Unit(w, h);
        // With reduced motion the ring does not breathe and the reticle does not turn.
        if (Snowguard.Game.State.GameSettings.Of(runtime).ReducedMotion) now = 0;
        var focus = runtime.Input.Focus;
        if (focus.Visible && focus.TryGetLiveBox(out var box))
        {
            var canvas = focus.Current!.GameObject.GetComponentInParent<Snowguard.Engine.Ui.Canvas>();
            FocusRing.Draw(new Raylib_cs.Rectangle(box.X, h - box.Y - box.Height, box.Width, box.Height), unit, now, 16f * (canvas?.ScaleFactor ?? unit));
        }
        if (router.Reticle.Visible) ReticleArt.Draw(new System.Numerics.Vector2(router.Reticle.Position.X, h - router.Reticle.Position.Y), unit, now);
    }
}
