using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.State;

namespace Snowguard.Game.Menu;

/// <summary>Grants the two rewards at once ("revive": two extra presents and fresh life; "present": two
/// presents in stock) and decides on each load of the game scene whether the free-present offer shows: from
/// the second load on, and only when a level has been started since the last draw.</summary>
public sealed class AdManager : Behaviour
{
    public static AdManager? Instance;

    public SpawnSystem? spawnSystem;
    public PresentHandler? presentHandler;
    public GameObject? adPresent;
    public string reward = "";

    private AudioSource? sound;

    protected override void Start()
    {
        sound = GetComponent<AudioSource>();
        Instance = this;
        Gameinformation.menuCalls++;
        if (Gameinformation.menuCalls < 2) return;
        // Rewards cost nothing here, so only a load that follows a level played draws the offer.
        if (!Gameinformation.levelSinceOffer) return;
        Gameinformation.levelSinceOffer = false;
        var a = Runtime.Random.Range(0, 101);
        if ((Gameinformation.menuCalls == 2 && a <= 80) || (Gameinformation.menuCalls >= 3 && a <= 40)) adPresent?.SetActive(true);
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
            adPresent?.SetActive(false);
            PresentStock.Add(2);
            SavePoints.Reached(Runtime);
        }
        reward = "";
    }
}
