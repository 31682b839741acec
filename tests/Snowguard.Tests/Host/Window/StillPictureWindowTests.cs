using Snowguard.Host.Window;
using Snowguard.Tests.EndToEnd.Support;
using Snowguard.Tests.Host.Support;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Host.Window;

/// <summary>The still picture in a real window under Xvfb, with real input from xdotool.</summary>
[Collection(WindowCollection.Name)]
public class StillPictureWindowTests
{
    private readonly XvfbDisplay display;
    private readonly ITestOutputHelper output;

    public StillPictureWindowTests(XvfbDisplay display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    [Fact]
    public void A_paused_window_stops_drawing_and_the_first_input_after_a_long_idle_gets_its_frame_at_once_WhenDisplayAvailable()
    {
        Needs.Piece(display.IsAvailable, display.Reason);
        Needs.Piece(RealMouse.Tool is not null, "xdotool is not installed (apt-get install xdotool)");
        const long moveAfter = 45;
        var mouse = new RealMouse(display.Display!);
        var scene = new HostCheckScene();
        var log = new StringWriter();
        // Paused from frame 5: the frames come ten a second, and once the pause menu has faded in they hold the picture.
        var host = new WindowHost(CommandLine.Parse(["--frames", "60", "--key", "Escape@5"]).Options!, log, log);
        long heldBeforeMove = 0, wakesBeforeMove = 0, heldAtInput = 0, wakesAtInput = 0;
        long? inputFrame = null;
        var inputFramesHeld = new List<long>();
        // Frames whose host work allocated, and whether the frame before held its picture.
        var allocated = new List<(long Frame, bool Drew, bool AfterHold, long Bytes)>();
        long bytesSoFar = 0;
        var lastHeld = false;
        host.AfterFrame = (_, frame) =>
        {
            var stats = host.Stats;
            if (stats.HostBytesAllocated != bytesSoFar) allocated.Add((frame, stats.LastFrameDrawn, lastHeld, stats.HostBytesAllocated - bytesSoFar));
            bytesSoFar = stats.HostBytesAllocated;
            lastHeld = !stats.LastFrameDrawn;
            if (stats.LastFrameHadInput && !stats.LastFrameDrawn) inputFramesHeld.Add(frame);
            if (frame > moveAfter && inputFrame is null && stats.LastFrameHadInput)
            {
                inputFrame = frame;
                heldAtInput = stats.HeldFrames;
                wakesAtInput = stats.WaitsEndedByInput;
                Assert.True(stats.LastFrameDrawn, "the frame the input landed in was drawn");
            }
            if (frame != moveAfter) return;
            heldBeforeMove = stats.HeldFrames;
            wakesBeforeMove = stats.WaitsEndedByInput;
            // The pointer moves over the window, well after the picture stood still.
            var corner = Raylib_cs.Raylib.GetWindowPosition();
            mouse.MoveAsync((int)corner.X + 300, (int)corner.Y + 200).GetAwaiter().GetResult();
        };

        var code = host.Run(scene.Install);

        output.WriteLine(log.ToString());
        Assert.Equal(0, code);
        Assert.True(heldBeforeMove >= 25, $"only {heldBeforeMove} of the 40 paused frames held the picture");
        Assert.True(inputFrame is not null, "the pointer's move reached the game");
        Assert.Empty(inputFramesHeld);
        Assert.True(wakesAtInput > wakesBeforeMove, "the pointer's move ended the calm wait early");
        Assert.True(host.Stats.HeldFrames > heldAtInput, "once drawn, the picture is held again");
        // The host's frames allocate nothing, held or drawn. The one exception is the runtime's: its tiered
        // compilation promotes the drawing code while the picture is held, and the promoted code's first calls
        // into raylib, in the first frame drawn after the hold (the wake, or the refresh of a long-held
        // picture), allocate a few dozen bytes (with DOTNET_TieredPGO=0 they do not).
        Assert.All(allocated, a => Assert.True(a.Drew && a.AfterHold,
            $"frame {a.Frame} allocated {a.Bytes} bytes, {(a.Drew ? "drawn after a drawn frame" : "holding the picture")}"));
    }
}
