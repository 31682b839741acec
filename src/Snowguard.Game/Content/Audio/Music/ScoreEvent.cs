namespace Snowguard.Game.Content.Audio.Music;

/// <summary>One written symbol (a note name, a chord name or "R" for a rest) placed in beats.</summary>
public readonly record struct ScoreEvent(string Symbol, double StartBeat, double Beats)
{
    public bool IsRest => Symbol == Score.Rest;
    public double EndBeat => StartBeat + Beats;
}
