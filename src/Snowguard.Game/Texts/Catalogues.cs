using System.Collections.Immutable;
using System.Runtime.CompilerServices;
using Snowguard.Engine;

namespace Snowguard.Game.Texts;

/// <summary>The languages the game speaks, each read once from its embedded file (Texts/en.txt,
/// Texts/de.txt). English is the default and the language of anything the player did not choose.</summary>
public static class Catalogues
{
    public const string EnglishCode = "en";
    public const string GermanCode = "de";

    /// <summary>The language codes, in the order the settings offer them.</summary>
    public static readonly ImmutableArray<string> Codes = [EnglishCode, GermanCode];

    private static readonly Lazy<Catalogue> english = new(() => Load(EnglishCode));
    private static readonly Lazy<Catalogue> german = new(() => Load(GermanCode));

    public static Catalogue English => english.Value;
    public static Catalogue German => german.Value;

    public static IReadOnlyList<Catalogue> All => [English, German];

    /// <summary>The catalogue for a code ("en", "de"), or null for a code the game does not speak.</summary>
    public static Catalogue? Find(string? code) => code switch
    {
        EnglishCode => English,
        GermanCode => German,
        _ => null,
    };

    /// <summary>The catalogue file's text as it is built into the game.</summary>
    public static string Source(string code)
    {
        using var stream = typeof(Catalogues).Assembly.GetManifestResourceStream(ResourceName(code))
            ?? throw new CatalogueException(code, "no such catalogue is built in");
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

    public static string ResourceName(string code) => $"Snowguard.Game.Texts.{code}.txt";

    private static Catalogue Load(string code) => Catalogue.Parse(code, Source(code));
}

/// <summary>The language a runtime speaks: one per runtime (two runtimes in one process may speak
/// different languages), English until the host says otherwise. A language chosen while a scene is up
/// (<see cref="Choose"/>) takes over when the next scene is built, so a level, and its recording, is in one
/// language from start to end; <see cref="Upcoming"/> is already the new one, for the host's own screens.</summary>
public sealed class GameTexts
{
    private static readonly ConditionalWeakTable<Runtime, GameTexts> PerRuntime = new();

    private Catalogue current = Catalogues.English;
    private Catalogue? pending;

    private GameTexts(Runtime runtime) => runtime.Scenes.SceneBuilding += _ => TakeUp();

    public static GameTexts Of(Runtime runtime) => PerRuntime.GetValue(runtime, static rt => new GameTexts(rt));

    /// <summary>The language of the scene that is up; setting it changes it at once (before the first scene,
    /// or in tests).</summary>
    public Catalogue Current
    {
        get => current;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            pending = null;
            if (ReferenceEquals(value, current)) return;
            var was = current;
            current = value;
            Changed?.Invoke(was, value);
        }
    }

    /// <summary>The language the next scene will be built in.</summary>
    public Catalogue Upcoming => pending ?? current;

    /// <summary>The player chose <paramref name="catalogue"/>: it takes over at the next scene load.</summary>
    public void Choose(Catalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        pending = ReferenceEquals(catalogue, current) ? null : catalogue;
    }

    /// <summary>Raised with the language left and the one taken up.</summary>
    public event Action<Catalogue, Catalogue>? Changed;

    private void TakeUp()
    {
        if (pending is { } next) Current = next;
    }
}

/// <summary>The short way for behaviours and builders: <c>Runtime.Texts()[TextKey.Close]</c>.</summary>
public static class RuntimeTextsExtensions
{
    public static Catalogue Texts(this Runtime runtime) => GameTexts.Of(runtime).Current;
}
