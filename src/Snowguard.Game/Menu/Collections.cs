using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Menu;

/// <summary>The collection panel (pieces found, completed sets, one costume per present colour) and the achievements
/// panel (held achievements; all nine unlock the reindeer).</summary>
public sealed class Collections : Behaviour
{
    private static readonly Color4 Found = new(255, 255, 255, 255);

    public Animator? anim;
    public Animator? anim2;
    /// <summary>Each collected colour's three pieces on show, by colour number − 1.</summary>
    public GameObject?[] sets = Array.Empty<GameObject?>();
    public GameObject? santa;
    public Color4 selectedColor = Color4.Hex("#F2C14E");
    public Color4 normalColor = Color4.White;
    public Transform? lockedIcons;
    public GameObject? rudolph;

    /// <summary>The collection panel's line under the costumes; it changes once a costume is complete.</summary>
    public UiText? hint;

    protected override void Awake()
    {
        try
        {
            Gameinformation.unlockedAchievements = BoolArrayPrefs.Get(Runtime.Prefs, Runtime.Log, PrefKeys.AchievementsUnlocked, false, 9);
        }
        catch (BoolArrayFormatException e)
        {
            // A damaged store must not keep the game scene from opening: nothing counts as held.
            Runtime.Log.Error(e.Message);
            Gameinformation.unlockedAchievements = new bool[Achievements.Count];
        }
    }

    /// <summary>
    /// Replaces any anim assigned earlier with this object's own Animator; anim2 has to be set from
    /// outside.
    /// </summary>
    protected override void Start() => anim = GetComponent<Animator>();

    /// <summary>
    /// 1 is the collection panel and 2 the achievements panel, as in CloseCollection; any other
    /// number does nothing.
    /// </summary>
    public void OpenCollection(int i)
    {
        if (i == 1)
        {
            anim?.SetTrigger(AnimatorParameters.Open);
            CheckPieces();
        }
        else if (i == 2)
        {
            anim2?.SetTrigger(AnimatorParameters.Open);
            CheckAchievements();
        }
    }

    public void CloseCollection(int i)
    {
        if (i == 1) anim?.SetTrigger(AnimatorParameters.Close);
        else if (i == 2) anim2?.SetTrigger(AnimatorParameters.Close);
    }

    public void CheckPieces()
    {
        for (var k = 0; k < PresentColours.Collected.Length && k < sets.Length; k++) CheckColour(k, PresentColours.Collected[k].Pieces!, sets[k]);
        if (hint is not null) hint.Text = PresentNews.CollectionHint(Runtime.Texts());
        CheckSelected();
    }

    private void CheckColour(int entry, CostumeColour pieces, GameObject? display)
    {
        if (display is null) return;
        if (pieces.Complete)
        {
            var e = GameObject.Child(entry);
            e.Child(1).SetActive(false);
            e.Child(2).SetActive(true);
            for (var i = 0; i < CostumeColour.PieceCount; i++) Tint(display.Child(i), Found);
            return;
        }
        for (var piece = 1; piece <= CostumeColour.PieceCount; piece++)
            if (pieces.Holds(piece)) Tint(display.Child(piece - 1), Found);
    }

    private static void Tint(GameObject o, Color4 c)
    {
        var image = o.GetComponent<UiImage>();
        if (image is not null) image.Color = c;
    }

    public void CheckSelected()
    {
        var skin = Gameinformation.currentSkin;
        if (skin < 0 || skin >= PresentColours.Count) return;
        // The costumes stand in the collected colours' order, the default one last.
        var selectedChild = skin == 0 ? PresentColours.Collected.Length : skin - 1;
        for (var i = 0; i < PresentColours.Count; i++) Tint(GameObject.Child(i), i == selectedChild ? selectedColor : normalColor);
    }

    public void CheckAchievements()
    {
        var held = Gameinformation.unlockedAchievements;
        var count = 0;
        for (var i = 0; i < Achievements.Count; i++)
        {
            if (!Achievements.IsHeld(held, i)) continue;
            lockedIcons?.GetChild(i).GameObject.SetActive(false);
            count++;
        }
        if (count != 9) return;
        // Child 9 follows the achievements' own icons at 0 to 8. This block runs again on each
        // refresh with nine held, setting the same values.
        lockedIcons?.GetChild(9).GameObject.SetActive(false);
        Gameinformation.unlockedRudolph = 1;
        Runtime.Prefs.SetInt(PrefKeys.Rudolph, 1);
        rudolph?.SetActive(true);
    }

    /// <summary>Puts the thrower in costume <paramref name="skin"/> (a present colour's number, 0 the default).</summary>
    public void Select(int skin)
    {
        var controller = Runtime.Resources.Load<AnimatorController>(ResourcePaths.Skins[skin]);
        var animator = santa?.GetComponent<Animator>();
        if (animator is not null && controller is not null) animator.Controller = controller;
        Gameinformation.currentSkin = skin;
    }
}
