/*
 * Runs the game once per showcase moment, and once with none, for a given language, then measures
 * its texts against their controls at the largest text scale. Texts walks the canvases of the
 * running game, Written supplies long strings that may appear in some of those controls later, and
 * Check compares one string with one box. Misfits gather in a single sorted set that is asserted
 * after the last run, so a failure lists what is wrong in a language instead of stopping at the
 * first text.
 */
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game;
using Snowguard.Game.Battle;
using Snowguard.Game.Diagnostics;
using Snowguard.Game.Menu;
using Snowguard.Game.Scenes;
using Snowguard.Game.State;
using Snowguard.Game.Texts;
using Snowguard.Host.Drawing;
using Snowguard.Testing;
using Snowguard.Tests.Host.Support;

namespace Snowguard.Tests.Host.Text;

/// <summary>At the largest text size, in a 1280×720 window and in every language, every text of the game's
/// screens fits its control: no line wider than its box, no more lines than the box is tall, nothing shown
/// off the window. Measured with the built-in face's own metrics, as the window lays texts out.</summary>
[Collection("GameState")]
public sealed class TextFitTests
{
    /// <summary>
    /// Handed straight to the size calculation in Check, so the runs themselves need no text size
    /// setting.
    /// </summary>
    private static readonly float Largest = UiStyle.TextScale(TextSize.Largest);

    public static TheoryData<string> Codes() => new(Catalogues.Codes);

    /// <summary>Texts the game writes into a control while it plays, at their longest: (parent, control,
    /// the texts it may show).</summary>
    private static IEnumerable<(string Parent, string Control, string[] Texts)> Written(Catalogue t) =>
    [
        ("Hud", "Life", new[] { t.Format(TextKey.HudLife, 40)}),
        ("Hud", "Wave", new[] { BattleHud.WaveLine(t, false, 10), BattleHud.WaveLine(t, true, 999)}),
        ("MenuPanel", "Record", new[] { t.Format(TextKey.MenuRecord, 999)}),
        ("Defeat", "Line", new[] { LetterTexts.Defeat(t, false, 0), LetterTexts.Defeat(t, true, 999), t.Format(TextKey.RunNotCounted, 999)}),
        ("Defeat", "Title", new[] { t[TextKey.DefeatTitle], t[TextKey.RunEndedTitle]}),
        ("Defeat", LetterTexts.SummaryName, new[] { LetterTexts.Summary(t, 999, 999, 99999, 99999)}),
        ("Victory", "Rescue", new[] { LetterTexts.Rescued(t, 1), LetterTexts.Rescued(t, 10)}),
        ("Victory", LetterTexts.SummaryName, new[] { LetterTexts.Summary(t, 10, 99, 9999, 9999)}),
        ("Continue", LetterTexts.DeclineWarningName, new[] { LetterTexts.DeclineWarning(t, false, 0), LetterTexts.DeclineWarning(t, true, 999)}),
        (ObjectNames.Decline, "Label", new[] { LetterTexts.DeclineLabel(t, false), LetterTexts.DeclineLabel(t, true)}),
        (ObjectNames.CollectionPanel, "Pieces", new[] { t[TextKey.CollectionHint], t[TextKey.CollectionHintComplete]}),
        ("Notice", "Line", new[] { t[TextKey.NoBrowser]}),
    ];

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_text_of_the_game_screens_fits_its_control_at_the_largest_size(string code)
    {
        // A set, because the same control can misfit in the same way at several moments and should
        // be reported once.
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        var written = 0;
        // The empty name is the plain start of the game with no showcase applied.
        foreach (var moment in Showcase.Names.Prepend(""))
        {
            // A new run per moment keeps what one showcase changed out of the next.
            using var run = new GameRun(language: code).Start();
            if (moment.Length > 0) Assert.True(Showcase.Apply(run.Runtime, moment), moment);
            run.Step(90);
            foreach (var (ui, place) in Texts(run.Runtime))
                if (ui.Text.Length > 0) Check(ui, place, ui.Text, problems);
            if (moment.Length > 0) continue;
            // Reached in the plain run only, so these strings are measured once per language. The
            // parent's name is needed as well as the control's: "Line" exists under both "Defeat"
            // and "Notice".
            foreach (var (parent, control, texts) in Written(Catalogues.Find(code)!))
                foreach (var (ui, place) in Texts(run.Runtime).Where(p => p.Place.GameObject.Name == control && p.Place.Transform.Parent?.GameObject.Name == parent))
                    foreach (var text in texts)
                    {
                        // The control keeps its own text; only its box and font size are used with
                        // the candidate string.
                        Check(ui, place, text, problems);
                        written++;
                    }
        }
        // A renamed control would match nothing and pass unnoticed. The table holds 20 strings, so
        // with one control per entry at most five may go unmatched.
        Assert.True(written >= 15, $"only {written} written texts were found in their controls");
        Assert.True(problems.Count == 0, $"at the largest size in {code}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Can add two lines for one text: one for the text in its box, one for the box in the window.
    /// The place must belong to a canvas.
    /// </summary>
    private static void Check(UiText ui, UiRect place, string text, SortedSet<string> problems)
    {
        var canvas = place.Canvas!;
        var scale = canvas.ScaleFactor;
        // Box and text size both take the canvas scale, so they are compared in window pixels.
        var box = UiRenderer.ToWindow(place.ComputeRect(), scale, place.Runtime.Screen.Height);
        var size = UiRenderer.TextSize(ui, place, scale, Largest);
        var what = $"{Path(place.GameObject)} \"{text.Replace("\n", "\\n")}\" ({size:0} px)";
        if (MeasuredFont.Misfit(text, size, box.Width, box.Height) is { } misfit) problems.Add($"{what}: {misfit}");
        // Hidden controls are exempt, as a page may wait outside the window. Half a pixel is
        // allowed for rounding: a left edge at -0.4 passes, one at -0.6 is reported.
        if (Shown(place.GameObject) && (box.X < -0.5f || box.Y < -0.5f || box.X + box.Width > place.Runtime.Screen.Width + 0.5f || box.Y + box.Height > place.Runtime.Screen.Height + 0.5f))
            problems.Add($"{what}: its box {box.X:0},{box.Y:0} {box.Width:0}x{box.Height:0} leaves the window");
    }

    /// <summary>Every text of every canvas, shown or not (a page of the letter is laid out before it shows).</summary>
    private static IEnumerable<(UiText Text, UiRect Place)> Texts(Runtime rt)
    {
        foreach (var canvas in rt.Objects.Canvases)
        {
            var texts = new List<UiText>();
            canvas.GameObject.GetComponentsInChildren(texts);
            // A text without a UiRect on its own object has no box to measure against and is
            // passed over.
            foreach (var t in texts)
                if (t.Enabled && t.GameObject.GetComponent<UiRect>() is { } place) yield return (t, place);
        }
    }

    private static bool Shown(GameObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        // Starts at the object itself and climbs to the root, since one faded-out group hides
        // everything below it.
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UiGroup>() is { Alpha: <= 0.003f }) return false;
        return true;
    }

    /// <summary>
    /// Recurses to the root, giving "Root/Panel/Label", which tells controls of the same name
    /// apart.
    /// </summary>
    private static string Path(GameObject o) => o.Transform.Parent is { } p ? Path(p.GameObject) + "/" + o.Name : o.Name;
}
