using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Content;
using Snowguard.Game.Menu;
using Snowguard.Game.Texts;
using static Snowguard.Game.Scenes.SceneKit;
using static Snowguard.Game.Scenes.UiStyle;

namespace Snowguard.Game.Scenes;

/// <summary>The daily run's button in the menu's free bottom-right corner, with its note above it, on a canvas
/// under the menu's own (so the menu's sheets and the screens cover it).</summary>
public static class DailyButtonBuilder
{
    public const int SortingOrder = 5;

    public static GameObject Build(GameContent c, Catalogue texts)
    {
        var daily = new DailyButton { texts = texts };
        var button = Ui(ObjectNames.DailyButton, At(1, 0, -24, 24, 330, 84), SecondaryFace(c), Button(daily.Press))
            .With(Ui("Label", UiRect.Fill(6), Label(texts[TextKey.DailyRunUnavailable], Small, White, shadow: true)));
        // Narrow enough to stay clear of the field's presents at 4:3; it takes no presses, since a playback, which
        // never shows it, would send them on to the field.
        var note = PaperPanel(c, "DailyRunNote", At(1, 0, -24, 120, 320, 160))
            .With(Text("Line", UiRect.Fill(14), "", Small - 4, Ink))
            .Inactive();
        note.GetComponent<UiImage>()!.RaycastTarget = false;
        daily.button = button;
        daily.label = button.Child(0).GetComponent<UiText>();
        daily.note = note;
        daily.noteText = note.Child(0).GetComponent<UiText>();
        return Ui(ObjectNames.DailyRunCanvas, UiRect.Fill(), new Canvas { SortingOrder = SortingOrder }, daily).With(button, note);
    }
}
