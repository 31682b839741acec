using Snowguard.Engine;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Battle;

/// <summary>The caption of the breath after a continuation: "Get ready! 3", counting the seconds the trolls
/// are still held back, gone when they come again.</summary>
public sealed class BreathCaption : Behaviour
{
    public SpawnSystem? spawner;

    private TextMesh? text;
    private int shown = -1;

    protected override void Awake() => text = GetComponent<TextMesh>();

    protected override void Update()
    {
        if (!Component.Exists(spawner) || spawner!.holdBack <= 0)
        {
            Runtime.Destroy(GameObject);
            return;
        }
        var seconds = (int)spawner.holdBack + 1;
        if (seconds == shown || text is null) return;
        shown = seconds;
        text.Text = Runtime.Texts().Format(TextKey.GetReady, seconds);
    }
}
