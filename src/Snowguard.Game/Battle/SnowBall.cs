using Snowguard.Engine;
using Snowguard.Game.Menu;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Battle;

/// <summary>A snowball in flight: its first contact with a troll's hit area, the menu's present or the
/// free-present offer uses it up; everything else lets it fly on until it leaves the view.</summary>
public sealed class SnowBall : Behaviour
{
    public Template? splashEffect;
    public Template? explosionEffect;
    public Template? achievement;
    public Sprite[] achievementSprite = Array.Empty<Sprite>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.IsTrigger) return;
        if (other.Tag == Tags.TrollHitArea) HitTroll(other);
        else if (other.Tag == Tags.OpenPresent)
        {
            other.GameObject.GetComponent<AvailablePresents>()?.OpenPresent();
            Runtime.Destroy(GameObject);
        }
        else if (other.Tag == Tags.Reward)
        {
            var boom = Runtime.InstantiateUnder(explosionEffect!, other.Transform);
            boom.Transform.SetParent(null, true);
            boom.Transform.LocalScale = new System.Numerics.Vector3(3, 3, 3);
            Runtime.Find(ObjectNames.AdManager)?.GetComponent<AdManager>()?.ShowRewardedAd(RewardKinds.Present);
            Runtime.Destroy(GameObject);
        }
    }

    private void HitTroll(Collider2D other)
    {
        var own = GetComponent<Collider2D>();
        if (own is not null) own.Enabled = false;
        var at = other.Transform.Position;
        Runtime.Instantiate(splashEffect!, at);
        var troll = other.GameObject.GetComponentInParent<TrollBehaviour>();
        if (troll is { status: not TrollBehaviour.HIT }) PlayEvents.Of(Runtime).RaiseTrollHit();
        troll?.GotHit();
        var r = Runtime.Random.Range(1, 101);
        if (r <= 3)
        {
            var k = Runtime.Random.Range(0, 9);
            var repeat = Achievements.IsHeld(Gameinformation.unlockedAchievements, k);
            var popup = Runtime.Instantiate(achievement!, at);
            var sr = popup.GetComponent<SpriteRenderer>();
            if (sr is not null && k < achievementSprite.Length) sr.Sprite = achievementSprite[k];
            Gameinformation.unlockedAchievements = Achievements.Held(Gameinformation.unlockedAchievements);
            Gameinformation.unlockedAchievements[k] = true;
            var moment = repeat ? AchievementMoment.Repeat : Achievements.CountHeld(Gameinformation.unlockedAchievements) == Achievements.Count ? AchievementMoment.AllNine : AchievementMoment.New;
            ShowWhole(popup, sr, k, moment);
            BoolArrayPrefs.Set(Runtime.Prefs, PrefKeys.AchievementsUnlocked, Gameinformation.unlockedAchievements);
        }
        Runtime.Destroy(GameObject);
    }

    // A hit at the edge of the field still shows the whole pop-up, and its name under it.
    private void ShowWhole(GameObject popup, SpriteRenderer? sr, int k, AchievementMoment moment)
    {
        var label = popup.Transform.Find(AchievementLabel)?.GameObject.GetComponent<TextMesh>();
        var name = AchievementInfo.Caption(Runtime.Texts(), k, moment);
        if (label is not null) label.Text = name;
        // A medal won again is a quieter moment: no chime, no glowing badge behind it, smaller words.
        if (moment == AchievementMoment.Repeat)
        {
            popup.GetComponent<AudioSource>()?.Stop();
            popup.Transform.Find(AchievementInfo.BadgeName)?.GameObject.SetActive(false);
            if (label is not null) label.CharacterSize *= AchievementInfo.RepeatLabelScale;
        }
        // The pop-up swells to 1.3 times its size as it appears.
        var half = (sr?.Sprite?.WorldSize ?? System.Numerics.Vector2.One) * 0.65f;
        var size = label?.CharacterSize ?? 0f;
        // A caption of several lines grows upward from the name's place, off the medal.
        var extraLines = name.Count(ch => ch == '\n');
        if (label is not null && extraLines > 0)
            label.Transform.LocalPosition += new System.Numerics.Vector3(0, extraLines * AchievementInfo.LineSpacing * size * 0.5f, 0);
        // The name sits over the pop-up, against the sky, where light letters read.
        var labelTop = label is null ? 0 : (label.Transform.LocalPosition.Y + extraLines * AchievementInfo.LineSpacing * size * 0.5f + size) * 1.3f - half.Y;
        var labelHalf = AchievementInfo.LongestLine(name) * size * 0.4f;
        var place = AchievementInfo.OnScreen(Runtime.MainCamera, popup.Transform.Position + new System.Numerics.Vector3(0, PopupRise, 0), half, labelHalf, MathF.Max(0, labelTop));
        popup.Transform.Position = AchievementInfo.ClearOfOthers(Runtime.MainCamera, place, half, labelHalf, MathF.Max(0, labelTop), OtherPopups(popup));
    }

    /// <summary>The pop-ups still showing, each with how far it reaches either side of its middle (its picture
    /// or its words, whichever is wider).</summary>
    private List<(System.Numerics.Vector3 At, float HalfWidth)> OtherPopups(GameObject popup)
    {
        var others = new List<(System.Numerics.Vector3, float)>();
        foreach (var o in Runtime.Objects.All)
        {
            if (o == popup || o.IsDestroyed || o.Name != popup.Name || !o.ActiveInHierarchy) continue;
            var half = (o.GetComponent<SpriteRenderer>()?.Sprite?.WorldSize.X ?? 1f) * 0.65f;
            if (o.Transform.Find(AchievementLabel)?.GameObject.GetComponent<TextMesh>() is { } words)
                half = MathF.Max(half, AchievementInfo.LongestLine(words.Text) * words.CharacterSize * 0.4f);
            others.Add((o.Transform.Position, half));
        }
        return others;
    }

    /// <summary>How far over the hit the pop-up shows: above the troll's head, where its name reads against the sky.</summary>
    public const float PopupRise = 1.8f;

    /// <summary>The pop-up's child that carries the achievement's name.</summary>
    public const string AchievementLabel = "Name";

    protected override void OnBecameInvisible() => Runtime.Destroy(GameObject);
}
