using Snowguard.Engine;

namespace Snowguard.Game.Battle;

/// <summary>Keeps the game scene's view fitted when the window changes size: the whole field's width stays
/// in view and the bottom of the view stays where the scene was laid out.</summary>
public static class CameraRefit
{
    public static void RefitActiveScene(Runtime runtime)
    {
        var behaviours = runtime.Objects.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is CameraSizeHandler { IsActiveAndEnabled: true, cam: not null } handler) handler.Refit();
    }
}
