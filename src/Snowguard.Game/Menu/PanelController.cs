/*
 * Builds one shared state machine whose states hand a shown amount from 0 to 1 to the PanelSlide
 * of the animated object.
 */
using Snowguard.Engine;

namespace Snowguard.Game.Menu;

/// <summary>The panels' open and close animations: hidden, sliding in (0.25 s), shown, sliding out (0.2 s).</summary>
public static class PanelController
{
    public static readonly AnimatorController Shared = Make();

    private static AnimatorController Make()
    {
        // An object without a PanelSlide is left alone. Closing passes 1 - u, so the panel drops
        // below 0.99 and stops taking clicks almost at once, which OpenPanels.IsOpen reads as
        // closed.
        static void Pose(GameObject o, float shown) => o.GetComponent<PanelSlide>()?.Apply(shown);
        return new AnimatorController("Panel")
            .AddState(new AnimationState("Hidden", 1f, true) { Pose = (o, _) => Pose(o, 0) }, isDefault: true)
            .AddState(new AnimationState("Opening", 0.25f, false) { Next = "Shown", Pose = (o, u) => Pose(o, u) })
            .AddState(new AnimationState("Shown", 1f, true) { Pose = (o, _) => Pose(o, 1) })
            .AddState(new AnimationState("Closing", 0.2f, false) { Next = "Hidden", Pose = (o, u) => Pose(o, 1 - u) })
            .AddTransition(new AnimatorTransition(null, "Opening", Trigger: AnimatorParameters.Open))
            .AddTransition(new AnimatorTransition(null, "Closing", Trigger: AnimatorParameters.Close));
    }
}
