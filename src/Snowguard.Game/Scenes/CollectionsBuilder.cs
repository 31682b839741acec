using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using Snowguard.Game.Menu;
using Snowguard.Game.Texts;
using static Snowguard.Game.Scenes.SceneKit;
using static Snowguard.Game.Scenes.UiStyle;

namespace Snowguard.Game.Scenes;

/// <summary>The collection panel (costumes and the pieces found) and the achievements panel.</summary>
public static class CollectionsBuilder
{
    /// <summary>How a piece not found yet looks: a dark silhouette of its icon.</summary>
    public static readonly Color4 NotFound = new(0.16f, 0.2f, 0.3f, 0.85f);

    /// <summary>
    /// The fill blocks clicks, but the group starts with blocking off and zero alpha, so a backdrop
    /// has no effect until its group is changed; the panel's PanelSlide is given that group.
    /// </summary>
    private static GameObject Backdrop(string name) =>
        Ui(name, UiRect.Fill(), Fill(new Color4(0.04f, 0.07f, 0.16f, 0.7f), blocks: true), new UiGroup { Alpha = 0, BlocksRaycasts = false });

    public static GameObject Build(GameContent c, Catalogue texts, GameObject santa, out Collections collections)
    {
        var col = new Collections { santa = santa, selectedColor = Color4.Hex("#F2C14E"), normalColor = Color4.Hex("#FFFFFF") };
        collections = col;
        var panelAnim = new Animator { Controller = PanelController.Shared };
        var achievementsAnim = new Animator { Controller = PanelController.Shared };
        col.anim2 = achievementsAnim;

        // The costumes of the collected colours in their order, then the default one, which is always free.
        var collected = PresentColours.Collected;
        var entries = new GameObject[PresentColours.Count];
        for (var i = 0; i < entries.Length; i++)
        {
            // Centred on the panel, whatever the number of costumes.
            var x = (i - (entries.Length - 1) / 2f) * 160;
            var skin = i < collected.Length ? collected[i].Number : 0;
            var pick = Ui("Select", UiRect.Fill(), Button(() => { col.Select(skin); col.CheckSelected(); }));
            var entry = Ui("Skin" + i, At(0.5f, 1, x, -84, 140, 150), Image(c.ButtonDisabled, slice: c.ButtonSlice));
            entry.With(Ui("Portrait", UiRect.Fill(14), Image(c.Portraits[skin], keepAspect: true)));
            if (i < collected.Length)
            {
                var locked = Ui("Locked", UiRect.Fill(8), Fill(new Color4(0.1f, 0.12f, 0.2f, 0.6f), 14, blocks: true))
                    .With(Ui("Lock", Centered(0, 0, 56, 56), Image(c.LockIcon, keepAspect: true)));
                entry.With(locked, pick.Inactive());
            }
            else entry.With(pick);
            entries[i] = entry;
        }

        var sets = new GameObject[collected.Length];
        for (var k = 0; k < sets.Length; k++)
        {
            var x = (k - (sets.Length - 1) / 2f) * 220;
            var display = Ui(collected[k].Pieces!.Member + "Set", At(0.5f, 1, x, -316, 200, 90));
            for (var p = 0; p < CostumeColour.PieceCount; p++)
                // A piece keeps its whole square (room for its emblem's label), so it is shown a little larger.
                display.With(Ui(CostumeColour.PieceMembers[p], At(0, 0.5f, p * 70 - 4, 0, 74, 74),
                    Image(c.PieceIcons[k * CostumeColour.PieceCount + p], NotFound, keepAspect: true)));
            display.With(Text("Name", At(0.5f, 0, 0, -44, 200, 30), PresentNews.ColourName(texts, collected[k].Number), Small, Ink));
            sets[k] = display;
        }
        col.sets = sets;

        var panel = PaperPanel(c, ObjectNames.CollectionPanel, Centered(0, 0, 900, 600));
        panel.Add(new UiGroup { Alpha = 0, BlocksRaycasts = false });
        var panelBackdrop = Backdrop("CollectionBackdrop");
        panel.Add(new PanelSlide { ShownPosition = Vector2.Zero, Backdrop = panelBackdrop.GetComponent<UiGroup>() });
        panel.Add(panelAnim);
        panel.Add(col);
        panel.With(entries);
        panel.With(
            Text("Title", Row(14, 60), texts[TextKey.CollectionTitle], Heading, Ink),
            Text("Pieces", Row(240, 66), PresentNews.CollectionHint(texts), Small, Ink).Also(o => col.hint = o.GetComponent<UiText>()))
            .With(sets)
            .With(TextButton(c, "Close", At(0.5f, 0, 0, 24, 220, 64), texts[TextKey.Close], () => col.CloseCollection(1), primary: false));

        // Achievements
        var achievements = PaperPanel(c, "AchievementsPanel", Centered(0, 0, 1120, 700));
        achievements.Add(new UiGroup { Alpha = 0, BlocksRaycasts = false });
        var achievementsBackdrop = Backdrop("AchievementsBackdrop");
        // Nearly as tall as the window: it slides only a little, so it never leaves it.
        achievements.Add(new PanelSlide { ShownPosition = Vector2.Zero, SlideDistance = 8, Backdrop = achievementsBackdrop.GetComponent<UiGroup>() });
        achievements.Add(achievementsAnim);
        var pictures = Ui("Pictures", UiRect.Fill());
        var covers = Ui("LockedIcons", UiRect.Fill());
        var words = Ui("Words", UiRect.Fill());
        for (var i = 0; i < 9; i++)
        {
            // Each place: the medal, its name, and a line on how it is won that may take two lines.
            var px = -405 + (i % 3) * 255;
            var py = 138 - (i / 3) * 156;
            pictures.With(Ui("Achievement" + i, Centered(px, py + 44, 56, 56), Image(c.AchievementIcons[i], keepAspect: true)));
            // The cover is a dark medal of the same size, so a locked achievement keeps its place's shape.
            covers.With(Ui("Cover" + i, Centered(px, py + 44, 58, 58), Image(c.LockIcon, keepAspect: true)));
            words.With(
                Text("Name" + i, Centered(px, py - 6, 250, 34), AchievementInfo.NameOf(texts, i), Small, Ink),
                Text("Line" + i, Centered(px, py - 50, 250, 52), AchievementInfo.LineOf(texts, i), 17, Ink));
        }
        // The reindeer is a medal like the achievements, so its cover (a little larger) hides every part of it.
        pictures.With(Ui("ReindeerPicture", Centered(400, 0, 170, 170), Image(c.ReindeerMedal, keepAspect: true)));
        covers.With(Ui("ReindeerCover", Centered(400, 0, 176, 176), Image(c.ReindeerCover, keepAspect: true)));
        var unlocked = Text("ReindeerUnlocked", Centered(400, -135, 290, 70), texts[TextKey.ReindeerUnlocked], Small, Ink).Inactive();
        col.lockedIcons = covers.Transform;
        col.rudolph = unlocked;
        achievements.With(
            Text("Title", Row(14, 60), texts[TextKey.AchievementsTitle], Heading, Ink),
            Text("HowToWin", Row(76, 56), texts[TextKey.AchievementsHowToWin], 18, Ink),
            pictures,
            covers,
            words,
            unlocked,
            Text("Hint", Centered(400, 150, 290, 100), texts[TextKey.ReindeerHint], Small, Ink),
            TextButton(c, "Close", At(0.5f, 0, 0, 20, 220, 64), texts[TextKey.Close], () => col.CloseCollection(2), primary: false));

        return Ui("CollectionCanvas", UiRect.Fill(), new Canvas { SortingOrder = 20 }).With(panelBackdrop, panel, achievementsBackdrop, achievements);
    }
}
