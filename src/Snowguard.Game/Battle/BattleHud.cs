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
