/*
 * Builds the canvas that lies over the field outside the result letter: menu, battle line, corner
 * buttons, notices and the question asked before leaving a level. Build makes each panel, then
 * hands its pieces to the behaviour that drives it (BattleHud, LeaveQuestion, MenuNotice,
 * ServicesNote). Those behaviours sit on the canvas object and not on the panels, so they stay on
 * an active object while their panels are hidden. Many pieces are fetched by child index, so the
 * order of children is part of the wiring. The spawner, the thrower and the collections must exist
 * beforehand, since click handlers and fields are bound to them here.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using Snowguard.Game.Menu;
using Snowguard.Game.State;
using Snowguard.Game.Texts;
using static Snowguard.Game.Scenes.SceneKit;
using static Snowguard.Game.Scenes.UiStyle;

namespace Snowguard.Game.Scenes;

/// <summary>The menu over the field: the title and the two modes, the screens' buttons, the sound toggles
/// and restart, and the battle's life and wave line.</summary>
public static class MenuBuilder
{
    /// <summary>
    /// Returns the canvas; the caller also gets the menu panel and the home button, to show and
    /// hide them. Besides building, it sets santa.notice. A null leaderboard means a menu without
    /// that button, and offline picks which restart leaving a level runs.
    /// </summary>
    public static GameObject Build(GameContent c, Catalogue texts, bool offline, SpawnSystem spawner, SantaController santa, Collections collections,
        OpenLeaderboard? leaderboard, UiToggle music, UiToggle effects, out GameObject menuPanel, out GameObject backToMenu)
    {
        var screens = new List<GameObject>
        {
            IconButton(c, "Collection", At(0, 0, 24, 24, 84, 84), c.IconCollection, () => collections.OpenCollection(1), fallbackText: texts[TextKey.CollectionButton]),
            IconButton(c, "Achievements", At(0, 0, 120, 24, 84, 84), c.IconAchievements, () => collections.OpenCollection(2), fallbackText: texts[TextKey.AchievementsButton]),
        };
        // The round buttons stand 96 units apart, at x = 24, 120, 216, 312 and 408. Without a
        // leaderboard the two that follow move one place left, video to 216 and settings to 312,
        // so the row has no gap.
        if (leaderboard is not null)
            screens.Add(IconButton(c, "LeaderboardButton", At(0, 0, 216, 24, 84, 84), c.IconLeaderboard, leaderboard.Leaderboard, fallbackText: texts[TextKey.LeaderboardButton]));
        screens.Add(IconButton(c, "Video", At(0, 0, leaderboard is null ? 216 : 312, 24, 84, 84), c.IconVideo, santa.OpenYoutube, fallbackText: texts[TextKey.VideoButton]));
        // Made before its button because the click handler is its own Open; the same instance is
        // then added to the button's object.
        var gear = new SettingsButton();
        screens.Add(IconButton(c, ObjectNames.SettingsButton, At(0, 0, leaderboard is null ? 312 : 408, 24, 84, 84), c.IconSettings, gear.Open,
                fallbackText: texts[TextKey.SettingsTitle])
            .Also(o => o.Add(gear)));
        // Each round button says what it opens, in small ink on the snow under it.
        var named = new (string Button, TextKey Label)[]
        {
            ("Collection", TextKey.CollectionButton), ("Achievements", TextKey.AchievementsButton), ("LeaderboardButton", TextKey.LeaderboardButton),
            ("Video", TextKey.VideoButton), (ObjectNames.SettingsButton, TextKey.SettingsButton),
        };
        // Finds buttons by name, so a missing leaderboard button simply gets no label, and a
        // renamed button would lose its label silently. The position is read from the button
        // itself, so a label follows when its button moves. At 96 wide and starting 6 to the left,
        // a label overhangs its 84 wide button by 6 on both sides: the one for x = 24 runs from 18
        // to 114, where the next begins.
        foreach (var (button, label) in named)
            if (screens.FirstOrDefault(s => s.Name == button) is { } b)
                screens.Add(Text(button + "Label", At(0, 0, b.GetComponent<UiRect>()!.AnchoredPosition.X - 6, 1, 96, 22), texts[label], IconLabel, Ink));

        // The thrower's sprite renderer is passed on so that MenuLayout can take the figure into
        // account. The record line starts empty and is left to the RecordLabel on the same object.
        menuPanel = Ui(ObjectNames.MenuPanel, UiRect.Fill(), new MenuLayout { thrower = santa.GetComponent<SpriteRenderer>() }).With(
            Ui("Logo", At(0.5f, 1, -310, -28, 110, 110), Image(c.Logo, keepAspect: true)).Also(o => { if (c.Logo is null) o.SetActive(false); }),
            Text("Title", At(0.5f, 1, 40, -30, 480, 86), texts[TextKey.GameTitle], Title, White, shadow: true),
            Text("Tagline", At(0.5f, 1, 50, -118, 590, 40), texts[TextKey.MenuTagline], Small, White, shadow: true),
            TextButton(c, ObjectNames.NormalButton, At(0.5f, 1, -130, -180, 230, 76), texts[TextKey.NormalMode], () => spawner.SetStart(GameModes.Normal))
                .Also(o => o.GetComponent<UiButton>()!.FocusFirst = true),
            TextButton(c, ObjectNames.EndlessButton, At(0.5f, 1, 130, -180, 230, 76), texts[TextKey.EndlessMode], () => spawner.SetStart(GameModes.Endless), primary: false),
            Text(ObjectNames.MenuRecord, At(0.5f, 1, 130, -262, 300, 34), "", Small, White, shadow: true)
                .Also(o => o.Add(new RecordLabel { text = o.GetComponent<UiText>() })),
            // Narrow enough to stay clear of the free gift on the right when the largest text wraps it.
            Text(ObjectNames.MenuHint, At(0.5f, 1, 0, -298, 640, 64), texts[TextKey.MenuHint], Small, White, shadow: true))
            .With(screens.ToArray());

        // BattleHud takes these three by index just below: life 0, wave 1, hint 2. Insert new
        // lines after them, or change the indices too. The 40 and the 1 are just the first
        // wording.
        var hudPanel = Ui("Hud", At(0, 1, 24, -20, 480, 120)).With(
            Text("Life", At(0, 1, 0, 0, 480, 44), texts.Format(TextKey.HudLife, 40), Body + 2, White, TextAlign.Left, shadow: true),
            Text("Wave", At(0, 1, 0, -42, 480, 40), texts.Format(TextKey.HudWaveNormal, 1), Body - 2, White, TextAlign.Left, shadow: true),
            Text(BattleHud.LifeHintName, At(0, 1, 0, -82, 480, 30), texts.Format(TextKey.HudLifeHint, SecondChance.LifePerPresent), Small - 4, White, TextAlign.Left, shadow: true));
        var hud = new BattleHud
        {
            spawner = spawner,
            panel = hudPanel,
            lifeText = hudPanel.Child(0).GetComponent<UiText>(),
            waveText = hudPanel.Child(1).GetComponent<UiText>(),
            lifeHint = hudPanel.Child(2),
        };

        // Uses the same choice of restart as the result letter, so both ways out of a level end
        // alike.
        var question = LeaveQuestionPanel(c, texts, offline ? santa.Restart2 : santa.Restart);
        var notice = new MenuNotice();
        var noticePanel = PaperPanel(c, "Notice", At(0.5f, 0, 0, 130, 1000, 96))
            .With(Text("Line", UiRect.Fill(14), "", Small, Ink))
            .Inactive();
        notice.panel = noticePanel;
        notice.text = noticePanel.Child(0).GetComponent<UiText>();
        // The thrower is built before this menu, so it gets the notice here rather than when it is
        // made.
        santa.notice = notice;
        // Out of the way on the snow at the bottom (the menu's buttons are in the corners), shown only while the run
        // plays on this computer's store.
        var servicesNote = new ServicesNote();
        // Starts hidden; the component gets both wordings below, so it can change the line without
        // the catalogue.
        var servicesNotePanel = Ui(ObjectNames.ServicesNote, At(0.5f, 0, 0, 10, 480, 74), Fill(new Color4(0.05f, 0.08f, 0.18f, 0.55f), 12))
            .With(Text("Line", UiRect.Fill(4), texts[TextKey.PlayingLocally], Small, White))
            .Inactive();
        servicesNote.panel = servicesNotePanel;
        servicesNote.text = servicesNotePanel.Child(0).GetComponent<UiText>();
        servicesNote.playingLocally = texts[TextKey.PlayingLocally];
        servicesNote.scoresWaiting = texts[TextKey.PlayingLocallyScoresWaiting];
        // Shown only during a level (the menu is where it leads), and it asks before it drops the level.
        backToMenu = IconButton(c, ObjectNames.BackToMenu, At(1, 1, 0, 0, 84, 84), c.IconHome, question.Ask, primary: true, fallbackText: texts[TextKey.MenuButton]).Inactive();
        // Places are counted from the right edge: home at 0, effects at -96, music at -192. They
        // are fixed, so the toggles don't shift when the home button appears.
        var corner = Ui("Corner", At(1, 1, -20, -20, 300, 84)).With(
            SoundToggle(c, "MusicToggle", At(1, 1, -192, 0, 84, 84), c.IconMusic, texts[TextKey.MusicButton], music),
            SoundToggle(c, "EffectsToggle", At(1, 1, -96, 0, 84, 84), c.IconEffects, texts[TextKey.SoundButton], effects),
            backToMenu);

        // Order 10 is below the letter canvas's 30, which keeps the letter above the menu. The
        // question's panel is not null here because LeaveQuestionPanel sets it before returning.
        return Ui(ObjectNames.MenuCanvas, UiRect.Fill(), new Canvas { SortingOrder = 10 }, hud, question, notice, servicesNote)
            .With(menuPanel, hudPanel, corner, noticePanel, servicesNotePanel, question.panel!);
    }

    /// <summary>
    /// Returns the behaviour, not its panel: the caller must put the first on an active object and
    /// the second under the canvas. The leave action is stored for the question to run.
    /// </summary>
    private static LeaveQuestion LeaveQuestionPanel(GameContent c, Catalogue texts, Action leave)
    {
        var q = new LeaveQuestion { leave = leave };
        var sheet = PaperPanel(c, "Sheet", Centered(0, 0, 720, 360)).With(
            Text("Title", Row(36, 56), texts[TextKey.LeaveTitle], Heading, Ink),
            Text("Line", Row(100, 80), texts[TextKey.LeaveLine], Body, Ink),
            TextButton(c, ObjectNames.KeepPlaying, Centered(-150, -100, 280, 72), texts[TextKey.KeepPlaying], q.KeepPlaying),
            TextButton(c, ObjectNames.LeaveLevel, Centered(150, -100, 280, 72), texts[TextKey.LeaveLevel], q.Leave, primary: false));
        // Indices follow the sheet's order above. The two button captions sit on a child of the
        // button, hence the search in children.
        q.title = sheet.Child(0).GetComponent<UiText>();
        q.line = sheet.Child(1).GetComponent<UiText>();
        q.keepLabel = sheet.Child(2).GetComponentInChildren<UiText>();
        q.leaveLabel = sheet.Child(3).GetComponentInChildren<UiText>();
        q.panel = Ui(ObjectNames.LeaveQuestion, UiRect.Fill(), Fill(Dim, blocks: true)).With(sheet).Inactive();
        return q;
    }

    /// <summary>
    /// The toggle comes from the caller and is placed on the new object, so whoever holds it shares
    /// its state with this button.
    /// </summary>
    private static GameObject SoundToggle(GameContent c, string name, UiRect rect, Sprite? icon, string label, UiToggle toggle)
    {
        var slash = Ui("Off", UiRect.Fill(16), c.IconMute is null ? Fill(new Color4(0.75f, 0.2f, 0.17f, 0.55f), 10) : Image(c.IconMute, keepAspect: true)).Inactive();
        // A word gets more room than a picture: margins of 6 leave 72 of the 84 units, margins of
        // 20 leave 44. In the word case the object has no UiImage for ToggleLook.
        var iconObj = icon is null ? Ui("Icon", UiRect.Fill(6), Label(label, Small, White)) : Ui("Icon", UiRect.Fill(20), Image(icon, keepAspect: true));
        return Ui(name, rect, RoundFace(c, false), toggle,
                new ToggleLook { toggle = toggle, icon = iconObj.GetComponent<UiImage>(), slash = slash })
            .With(iconObj, slash);
    }
}
