namespace Snowguard.Game.State;

/// <summary>A save string that stops making sense at <see cref="Field"/>: that field is missing or does not
/// parse. The members read before it have already been loaded; it and the ones after it are untouched.</summary>
public sealed class SaveStringFormatException : FormatException
{
    public SaveStringFormatException(string field, string message) : base(message) => Field = field;

    /// <summary>The game-state member whose field failed, e.g. "YellowHat".</summary>
    public string Field { get; }
}
