/*
 * Rewrites the endless-record text only on frames where the stored record differs from the one
 * last shown.
 */
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Menu;

/// <summary>Shows the endless record under the endless button.</summary>
public sealed class RecordLabel : Behaviour
{
    public UiText? text;
    /// <summary>
    /// A first value of int.MinValue makes a record of 0 count as new, so the label is set to
    /// empty.
    /// </summary>
    private int shown = int.MinValue;

    protected override void Update()
    {
        if (text is null || shown == Gameinformation.WaveRecord) return;
        shown = Gameinformation.WaveRecord;
        text.Text = shown > 0 ? Runtime.Texts().Format(TextKey.MenuRecord, shown) : "";
    }
}
