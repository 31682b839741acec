using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.State;

namespace Snowguard.Game.Battle;

/// <summary>The battle's heads-up line: the life left and the wave being played. Texts are rebuilt only
/// when the numbers change.</summary>
public sealed class BattleHud : Behaviour
{
    public SpawnSystem? spawner;
    public UiText? lifeText;
    public UiText? waveText;
    public GameObject? panel;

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
            lifeText.Text = "Life " + Math.Max(0, shownLife);
        }
        var wave = spawner.nextWave + 1;
        if ((wave != shownWave || shownEndless != Gameinformation.EndlessMode) && waveText is not null)
        {
            shownWave = wave;
            shownEndless = Gameinformation.EndlessMode;
            waveText.Text = shownEndless ? "Wave " + wave : "Wave " + wave + "/10";
        }
    }
}
