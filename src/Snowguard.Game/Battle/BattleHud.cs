using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Battle;

/// <summary>The battle's heads-up line: the life left and the wave being played. Texts are rebuilt only
/// when the numbers change.</summary>
public sealed class BattleHud : Behaviour
{
    public SpawnSystem? spawner;
    public UiText? lifeText;
    public UiText? waveText;
    public GameObject? panel;

    /// <summary>What the life counts ("Stolen present: −10 life"), shown through the first wave and the breath
    /// after a continuation, when the number is new to the player.</summary>
    public GameObject? lifeHint;

    public const string LifeHintName = "LifeHint";

    /// <summary>The wave being played and, in endless mode, how many are cleared: the count the result
    /// letter gives as the wave reached.</summary>
    public static string WaveLine(Catalogue texts, bool endless, int wave) =>
        endless ? texts.Format(TextKey.HudWaveEndless, wave, wave - 1) : texts.Format(TextKey.HudWaveNormal, wave);

    private int shownLife = int.MinValue;
    private int shownWave = int.MinValue;
    private bool shownEndless;

    protected override void Update()
    {
        var running = Component.Exists(spawner) && spawner!.startSpawning;
        panel?.SetActive(running);
        if (!running) return;
        lifeHint?.SetActive(spawner!.nextWave == 0 || spawner.holdBack > 0);
        if (spawner!.life != shownLife && lifeText is not null)
        {
            shownLife = spawner.life;
            lifeText.Text = Runtime.Texts().Format(TextKey.HudLife, Math.Max(0, shownLife));
        }
        var wave = spawner.nextWave + 1;
        if ((wave != shownWave || shownEndless != Gameinformation.EndlessMode) && waveText is not null)
        {
            shownWave = wave;
            shownEndless = Gameinformation.EndlessMode;
            waveText.Text = WaveLine(Runtime.Texts(), shownEndless, wave);
        }
    }
}
