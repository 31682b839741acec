using Snowguard.Engine.Ui;

namespace Snowguard.Tests.Engine.Ui;

public class FocusNavigationTests
{
    /// <summary>A screen like the menu, y up: two big choices in a row ("N", "E"), a row of four small
    /// buttons low on the left ("1" to "4"), two switches at the top right ("M", "S").</summary>
    private static readonly (string Name, UiRectangle Box)[] Screen =
    [
        ("N", new UiRectangle(395, 465, 230, 76)),
        ("E", new UiRectangle(655, 465, 230, 76)),
        ("1", new UiRectangle(24, 24, 84, 84)),
        ("2", new UiRectangle(120, 24, 84, 84)),
        ("3", new UiRectangle(216, 24, 84, 84)),
        ("4", new UiRectangle(312, 24, 84, 84)),
        ("M", new UiRectangle(988, 616, 84, 84)),
        ("S", new UiRectangle(1084, 616, 84, 84)),
    ];

    /// <summary>From a control, one move, and where the ring lands ("-" from nothing focused yet).</summary>
    public static TheoryData<string, FocusMove, string> Moves() => new()
    {
        { "N", FocusMove.Right, "E" },
        { "E", FocusMove.Left, "N" },
        // Nothing lined up: the nearest that way.
        { "N", FocusMove.Left, "4" },
        { "N", FocusMove.Down, "4" },
        { "1", FocusMove.Right, "2" },
        { "4", FocusMove.Right, "N" },
        { "S", FocusMove.Right, "S" },
        { "4", FocusMove.Up, "N" },
        { "1", FocusMove.Down, "1" },
        { "E", FocusMove.Up, "M" },
        { "M", FocusMove.Right, "S" },
        { "S", FocusMove.Up, "S" },
        // Reading order: the top row first (the switches), then the choices, then the low row; Tab wraps.
        { "-", FocusMove.Next, "M" },
        { "-", FocusMove.Previous, "4" },
        { "M", FocusMove.Next, "S" },
        { "S", FocusMove.Next, "N" },
        { "E", FocusMove.Next, "1" },
        { "4", FocusMove.Next, "M" },
        { "M", FocusMove.Previous, "4" },
        { "1", FocusMove.Previous, "E" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_ring_goes_to_the_nearest_control_that_way_or_follows_the_reading_order(string from, FocusMove move, string to)
    {
        var boxes = Screen.Select(s => s.Box).ToList();
        var at = from == "-" ? -1 : Array.FindIndex(Screen, s => s.Name == from);
        Assert.Equal(to, Screen[FocusNavigation.Step(boxes, at, move)].Name);
    }

    [Fact]
    public void Nothing_to_focus_gives_no_index()
    {
        Assert.Equal(-1, FocusNavigation.Step([], -1, FocusMove.Next));
        Assert.Equal(-1, FocusNavigation.First([]));
    }

    [Fact]
    public void Tab_visits_every_control_once_before_it_comes_round_again()
    {
        var boxes = Screen.Select(s => s.Box).ToList();
        var seen = new List<string>();
        var at = -1;
        for (var i = 0; i < Screen.Length + 1; i++)
        {
            at = FocusNavigation.Step(boxes, at, FocusMove.Next);
            seen.Add(Screen[at].Name);
        }
        Assert.Equal(["M", "S", "N", "E", "1", "2", "3", "4", "M"], seen);
    }
}
