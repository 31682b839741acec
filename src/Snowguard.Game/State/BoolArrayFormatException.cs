namespace Snowguard.Game.State;

/// <summary>A stored boolean array that cannot be read at all: the text is not Base64, or its entry count
/// is negative or far larger than the stored bits allow.</summary>
public sealed class BoolArrayFormatException : FormatException
{
    public BoolArrayFormatException(string key, string message, Exception? inner = null) : base(message, inner) => Key = key;

    public string Key { get; }
}
