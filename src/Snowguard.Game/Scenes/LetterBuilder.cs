using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using Snowguard.Game.Texts;
using static Snowguard.Game.Scenes.SceneKit;
using static Snowguard.Game.Scenes.UiStyle;

namespace Snowguard.Game.Scenes;

/// <summary>Lets the letter's buttons reach the spawner, which is built after the letter.</summary>
public sealed class LetterHooks
{
    public SpawnSystem? Spawner { get; private set; }

    public void Bind(SpawnSystem spawner) => Spawner = spawner;
}

/// <summary>The result letter: a sheet of paper over a dimmed field, with its victory, defeat and
/// continuation pages at the child positions the level's outcome expects.</summary>
public static class LetterBuilder
{
    public static GameObject Build(GameContent c, Catalogue texts, bool offline, SantaController santa, out LetterHooks hooks)
    {
        var h = new LetterHooks();
        hooks = h;
        Action restart = offline ? santa.Restart2 : santa.Restart;

        var victory = Ui("Victory", UiRect.Fill()).With(
            Text("Title", Row(40, 60), texts[TextKey.VictoryTitle], Heading + 6, Ink),
            Ui("PresentsPicture", Centered(-150, 5, 110, 110), Image(c.MenuPresent, keepAspect: true)),
            Text("Subtitle", Row(104, 34), texts[TextKey.VictorySubtitle], Small, Ink),
            Text("Rescue", Centered(60, 5, 300, 90), LetterTexts.Rescued(texts, 0), Body + 2, Ink),
            // Child 4 stays (the level's outcome reaches the pages by child index); the count it pictured is in the rescue line.
            Ui("CountIcon", Centered(-45, -85, 60, 60)).Inactive(),
            Text(LetterTexts.SummaryName, Centered(0, -92, 720, 66), LetterTexts.Summary(texts, 0, 0, 0, 0), Small, Ink),
            TextButton(c, "PlayAgain", Centered(0, -168, 300, 72), texts[TextKey.BackToMenu], restart)).Inactive();

        var defeat = Ui("Defeat", UiRect.Fill()).With(
            Text("Title", Row(40, 60), texts[TextKey.DefeatTitle], Heading + 6, Ink),
            Ui("Picture", Centered(0, 92, 90, 90), Image(c.TrollPortrait ?? c.CarriedPresents[0], keepAspect: true)),
            Text("Line", Centered(0, 2, 720, 84), texts[TextKey.DefeatNormal], Body, Ink),
            TextButton(c, "TryAgain", Centered(0, -168, 300, 72), texts[TextKey.BackToMenu], restart),
            Text(LetterTexts.SummaryName, Centered(0, -84, 720, 66), LetterTexts.Summary(texts, 0, 0, 0, 0), Small, Ink)).Inactive();

        var seal = Ui("Seal", At(1, 1, -34, -34, 70, 70), Image(c.LetterSeal, keepAspect: true));

        var offer = Ui("Continue", UiRect.Fill()).With(
            Text("Title", Row(40, 60), texts[TextKey.ContinueTitle], Heading, Ink),
            Text("Line", Row(100, 80), texts.Format(TextKey.ContinueLine, SecondChance.FreshLife, SecondChance.LifePerPresent), Body, Ink),
            Ui("PresentsPicture", Centered(0, 8, 90, 70), Image(c.MenuPresent, keepAspect: true)),
            // What saying no costs, before the player chooses; the level's outcome words it for the mode.
            Text(LetterTexts.DeclineWarningName, Centered(0, -78, 700, 70), LetterTexts.DeclineWarning(texts, false, 0), Small, Warning),
            TextButton(c, ObjectNames.Accept, Centered(-165, -168, 300, 72), texts[TextKey.ContinueAccept], () => h.Spawner?.StartBonus()),
            TextButton(c, ObjectNames.Decline, Centered(165, -168, 300, 72), LetterTexts.DeclineLabel(texts, false),
                () => { if (offline) h.Spawner?.NoStartBonus2(); else h.Spawner?.NoStartBonus(); }, primary: false)).Inactive();

        var body = PaperPanel(c, "Body", Centered(0, 0, 760, 480)).With(victory, defeat, seal, offer);
        var letter = Ui(ObjectNames.Letter, UiRect.Fill(), Fill(Dim, blocks: true)).With(body).Inactive();
        Ui("LetterCanvas", UiRect.Fill(), new Canvas { SortingOrder = 30 }).With(letter);
        return letter;
    }
}
