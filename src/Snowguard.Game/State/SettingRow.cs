using System.Collections.Immutable;
using Snowguard.Engine;
using Snowguard.Game.Texts;

namespace Snowguard.Game.State;

/// <summary>How a setting shows on the settings screen: a slider (0 to 1), a switch, a choice stepped with
/// arrows, or not at all (kept, but set elsewhere).</summary>
public enum SettingLook { Slider, Switch, Choice, Hidden }

/// <summary>The headings the settings screen groups its rows under.</summary>
public enum SettingGroup { Sound, Screen, Text, Play }

/// <summary>One setting of <see cref="SettingRows"/>: its stored key, how it shows and under which heading,
/// its label in the catalogue. What it holds, its default and how it is stored come with
/// <see cref="SettingRow{T}"/>.</summary>
public abstract class SettingRow
{
    private protected SettingRow(string key, SettingLook look, SettingGroup group, TextKey? label)
    {
        Key = key;
        Look = look;
        Group = group;
        Label = label;
    }

    /// <summary>The key in the preferences store (<see cref="SettingKeys"/>). Stored: never change it.</summary>
    public string Key { get; }

    public SettingLook Look { get; }

    public SettingGroup Group { get; }

    /// <summary>The label on the screen (none for a hidden setting).</summary>
    public TextKey? Label { get; }

    /// <summary>The row's place in <see cref="SettingRows.All"/>, where a settings object keeps its value.</summary>
    public int Index { get; internal set; }

    /// <summary>A fresh holder of the default, for a new settings object.</summary>
    internal abstract object NewCell();

    internal abstract void Load(GameSettings to, GameSettings.Reader read);

    internal abstract void Save(GameSettings from, IPreferences prefs);

    /// <summary>Takes the value of <paramref name="from"/> into <paramref name="to"/>, which hears of it if it moved.</summary>
    internal abstract void Copy(GameSettings from, GameSettings to);

    /// <summary>The value, for a log line or a test.</summary>
    public abstract object Value(GameSettings settings);

    public override string ToString() => Key;
}

/// <summary>A setting holding a <typeparamref name="T"/>: its default, what a value set is made into (a
/// value it does not take becomes one it does), and the way it is written to and read from the store.</summary>
public class SettingRow<T> : SettingRow
{
    internal SettingRow(string key, SettingLook look, SettingGroup group, TextKey? label, T fallback, Func<T, T> clean, SettingCodec<T> codec)
        : base(key, look, group, label)
    {
        Default = fallback;
        Clean = clean;
        Codec = codec;
    }

    public T Default { get; }

    /// <summary>What a value set becomes: clamped, or the row's stand-in for one it does not take.</summary>
    public Func<T, T> Clean { get; }

    internal SettingCodec<T> Codec { get; }

    internal sealed class Cell(T value)
    {
        public T Value = value;
    }

    internal override object NewCell() => new Cell(Default);

    internal override void Load(GameSettings to, GameSettings.Reader read) => to.Load(this, Codec.Read(read, Key, Default));

    internal override void Save(GameSettings from, IPreferences prefs) => Codec.Write(prefs, Key, from.Get(this));

    internal override void Copy(GameSettings from, GameSettings to) => to.Set(this, from.Get(this));

    public override object Value(GameSettings settings) => settings.Get(this)!;
}

/// <summary>A setting the screen shows as a choice, whatever it holds.</summary>
public interface IChoiceRow
{
    /// <summary>Steps the choice in <paramref name="settings"/> on (1) or back (-1).</summary>
    void Step(GameSettings settings, int direction);

    /// <summary>What the choice shows for the value in <paramref name="settings"/>, in the screen's language.</summary>
    string Shown(GameSettings settings, Catalogue texts);
}

/// <summary>A setting the screen shows as a choice: the values its arrows step through, and how one reads
/// in a language.</summary>
public sealed class ChoiceRow<T> : SettingRow<T>, IChoiceRow
{
    private readonly Func<T, int, T>? step;

    internal ChoiceRow(string key, SettingGroup group, TextKey label, T fallback, Func<T, T> clean, SettingCodec<T> codec,
        ImmutableArray<T> options, Func<T, Catalogue, string> show, Func<T, int, T>? step = null)
        : base(key, SettingLook.Choice, group, label, fallback, clean, codec)
    {
        Options = options;
        Show = show;
        this.step = step;
    }

    /// <summary>The values offered, in the order the arrows step through them.</summary>
    public ImmutableArray<T> Options { get; }

    /// <summary>How a value reads on the screen, in the screen's language.</summary>
    public Func<T, Catalogue, string> Show { get; }

    /// <summary>The value one step on (1) or back (-1) from <paramref name="value"/>, round the offered ones.</summary>
    public T Step(T value, int direction)
    {
        if (step is not null) return step(value, direction);
        var at = Options.IndexOf(value);
        return Options[SettingRows.Wrap((at < 0 ? 0 : at) + direction, Options.Length)];
    }

    public void Step(GameSettings settings, int direction) => settings.Set(this, Step(settings.Get(this), direction));

    public string Shown(GameSettings settings, Catalogue texts) => Show(settings.Get(this), texts);
}

/// <summary>How a setting's value is stored: written under its key, and read back telling a missing value
/// (the default, quietly) from a damaged one (the default, with a line in the log).</summary>
internal sealed record SettingCodec<T>(Action<IPreferences, string, T> Write, Func<GameSettings.Reader, string, T, T> Read);
