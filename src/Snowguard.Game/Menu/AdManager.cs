using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.State;

namespace Snowguard.Game.Menu;

/// <summary>Grants the two rewards at once ("revive": two extra presents and fresh life; "present": two
/// presents in stock) and decides on each load of the game scene whether the free-present offer shows: from
/// the second load on, and only when a level that cleared a wave has been played since the last draw.</summary>
public sealed class AdManager : Behaviour
{
    public static AdManager? Instance;

    public SpawnSystem? spawnSystem;
    public PresentHandler? presentHandler;
    public GameObject? adPresent;
    public string reward = "";

    /// <summary>"+2", shown where the offer was when it is collected, for <see cref="BonusSeconds"/>.</summary>
    public GameObject? bonus;

    public const float BonusSeconds = 1.5f;

    private float bonusLeft;

    private AudioSource? sound;

    protected override void Start()
    {
        sound = GetComponent<AudioSource>();
        Instance = this;
        Gameinformation.menuCalls++;
        if (Gameinformation.menuCalls < 2) return;
        // Rewards cost nothing here, so only a load that follows a level that counted draws the offer: a level
        // started and left at once would otherwise farm a gift (two presents) every few seconds.
        if (!Gameinformation.levelSinceOffer) return;
        Gameinformation.levelSinceOffer = false;
        var a = Runtime.Random.Range(0, 101);
        if ((Gameinformation.menuCalls == 2 && a <= 80) || (Gameinformation.menuCalls >= 3 && a <= 40)) adPresent?.SetActive(true);
    }

    protected override void Update()
    {
        if (bonusLeft <= 0) return;
        bonusLeft -= Runtime.Time.DeltaTime;
        if (bonus is null) return;
        bonus.Transform.Position += new System.Numerics.Vector3(0, 0.8f * Runtime.Time.DeltaTime, 0);
        if (bonusLeft <= 0) bonus.SetActive(false);
    }

    public void ShowRewardedAd(string r)
    {
        reward = r;
        if (r == RewardKinds.Revive)
        {
            presentHandler!.SetExtraLife();
            spawnSystem!.SetLife();
        }
        else if (reward == RewardKinds.Present)
        {
            if (Gameinformation.effectsEnabled) sound?.Play();
            if (bonus is not null && adPresent is not null)
            {
                bonus.Transform.Position = adPresent.Transform.Position;
                bonus.SetActive(true);
                bonusLeft = BonusSeconds;
            }
            adPresent?.SetActive(false);
            PresentStock.Add(2);
            SavePoints.Reached(Runtime);
        }
        reward = "";
    }
}
