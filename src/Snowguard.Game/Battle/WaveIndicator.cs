using Snowguard.Engine;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Battle;

/// <summary>The wave caption: shows "Wave n/10" (or "Wave n" in endless mode) and removes itself 1.5 s later.</summary>
public sealed class WaveIndicator : Behaviour
{
    public int waveNumber;
    public bool ready;

    private TextMesh? text;

    protected override void Awake()
    {
        text = GetComponent<TextMesh>();
        Runtime.Destroy(GameObject, 1.5f);
    }

    public void setWaveNumber(int i)
    {
        ready = true;
        waveNumber = i + 1;
    }

    protected override void Update()
    {
        if (!ready) return;
        ready = false;
        if (text is null) return;
        text.Text = Runtime.Texts().Format(Gameinformation.EndlessMode ? TextKey.WaveCaptionEndless : TextKey.WaveCaptionNormal, waveNumber);
    }
}
