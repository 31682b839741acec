/*
 * Checks that queued input is delivered by the next step. A pressed key reads as down for one
 * frame and as held until it is released, and presses reach the touch subscribers in the order
 * they were queued. No real device is involved, so the tests decide exactly which frame sees what.
 */
using System.Numerics;
using Snowguard.Engine;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Input;

public class InputTests
{
    [Fact]
    public void A_key_is_down_only_in_the_frame_it_was_pressed_but_held_until_released()
    {
        var rt = WithScene();
        var seen = new List<(bool Down, bool Held)>();

        rt.Input.QueueKeyDown(Key.Escape);
        // Reads the key inside the update phase, where game code would, because the down state
        // lasts only for that frame.
        rt.PhaseTrace = p => { if (p == "update") seen.Add((rt.Input.GetKeyDown(Key.Escape), rt.Input.GetKey(Key.Escape))); };
        rt.Step(Frame);
        rt.Step(Frame);
        rt.Input.SetKeyHeld(Key.Escape, false);
        rt.Step(Frame);

        Assert.Equal(new[] { (true, true), (false, true), (false, false) }, seen);
    }

    [Fact]
    public void Every_press_of_a_frame_reaches_the_subscribers_in_order_until_they_unsubscribe()
    {
        var rt = WithScene();
        var got = new List<(int Finger, Vector2 At)>();
        void OnFinger(Finger f) => got.Add((f.Index, f.ScreenPosition));
        rt.Input.Touch.FingerDown += OnFinger;
        Assert.Equal(1, rt.Input.Touch.SubscriberCount);

        rt.Input.QueuePress(new Vector2(10, 20));
        rt.Input.QueuePress(new Vector2(30, 40), finger: 1);
        rt.Step(Frame);
        // From here on a press has no listener, so the third one must not appear in the list.
        rt.Input.Touch.FingerDown -= OnFinger;
        rt.Input.QueuePress(new Vector2(50, 60));
        rt.Step(Frame);

        Assert.Equal(new[] { (0, new Vector2(10, 20)), (1, new Vector2(30, 40)) }, got);
        Assert.Equal(0, rt.Input.Touch.SubscriberCount);
    }
}
