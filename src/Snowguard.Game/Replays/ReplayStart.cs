using System.Reflection;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Game.Menu;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Replays;

/// <summary>Which game-services platform a recorded run had: none (the offline build) or the local one.</summary>
public enum ReplayServices : byte
{
    Offline = 0,
    Local = 1,
}

/// <summary>Everything a fresh runtime needs to build the scene a recording starts in exactly as the
/// recorded run built it: the random source's seed and position, the clock, the screen, the game state
/// (what the save string holds, the achievements, the reindeer flag, the costume and the run's settings),
/// the preference keys the game scene reads, and how the game services stood.</summary>
public sealed record ReplayStart
{
    public required string GameVersion { get; init; }
    public required string Scene { get; init; }
    public ReplayServices Services { get; init; }
    public bool SignedIn { get; init; }

    /// <summary>Whether a sign-in asked for during the recording would have succeeded.</summary>
    public bool SignInSucceeds { get; init; }

    /// <summary>The scene was built with its scenery (a window run): playback builds it too, since the
    /// state hash covers every object of the scene.</summary>
    public bool Scenery { get; init; }

    public int Seed { get; init; }
    public long RandomDraws { get; init; }
    public FrameClockState Clock { get; init; }
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public required string SaveString { get; init; }
    public bool EndlessMode { get; init; }
    public int CurrentSkin { get; init; }
    public int MenuCalls { get; init; }
    public bool LevelSinceOffer { get; init; }
    public required bool[] Achievements { get; init; }
    public bool MusicEnabled { get; init; }
    public bool EffectsEnabled { get; init; }
    public int UnlockedRudolph { get; init; }

    /// <summary>The stored "AchievementsUnlocked" text, or null when the key was absent.</summary>
    public string? AchievementsPreference { get; init; }

    /// <summary>The stored "Rudolph" integer, or null when the key was absent.</summary>
    public int? RudolphPreference { get; init; }

    /// <summary>Platform completions still queued when the scene began; a recording made with some cannot
    /// be followed exactly (they are not in the file), so playback reports it.</summary>
    public int PendingPosts { get; init; }

    /// <summary>The language the scene's texts were in ("en", "de"): the state hash covers every text, so
    /// playback builds the scene in the same language. Files of format 1 were all English.</summary>
    public string Language { get; init; } = Catalogues.EnglishCode;

    /// <summary>The simulation version the run was recorded with (<see cref="Replays.SimulationVersion"/>);
    /// files of format 1 and 2 carry <see cref="SimulationVersion.Unversioned"/>.</summary>
    public int SimulationVersion { get; init; } = Replays.SimulationVersion.Current;

    /// <summary>The id of the ticket the game services issued for this run, or empty when it had none. It is
    /// carried as it was given; the recording does not read it.</summary>
    public string RunTicket { get; init; } = "";

    /// <summary>This build's version: the game assembly's informational version.</summary>
    public static string CurrentGameVersion { get; } =
        typeof(ReplayStart).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayStart).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>What <paramref name="runtime"/> holds as <paramref name="scene"/> begins to be built.</summary>
    public static ReplayStart Capture(Runtime runtime, string scene, bool signInSucceeds, bool scenery)
    {
        if (runtime.Random is not SeededRandom random)
            throw new InvalidOperationException("only a run drawing from a SeededRandom can be recorded");
        var prefs = runtime.Prefs;
        return new ReplayStart
        {
            GameVersion = CurrentGameVersion,
            Scene = scene,
            Services = runtime.Services is OfflineGameServices ? ReplayServices.Offline : ReplayServices.Local,
            SignedIn = runtime.Services.IsAuthenticated,
            SignInSucceeds = signInSucceeds,
            Scenery = scenery,
            Seed = random.Seed,
            RandomDraws = random.Draws,
            Clock = runtime.Time.State,
            ScreenWidth = runtime.Screen.Width,
            ScreenHeight = runtime.Screen.Height,
            SaveString = SaveInformation.GetSaveString(),
            EndlessMode = Gameinformation.EndlessMode,
            CurrentSkin = Gameinformation.currentSkin,
            MenuCalls = Gameinformation.menuCalls,
            LevelSinceOffer = Gameinformation.levelSinceOffer,
            Achievements = (bool[])Gameinformation.unlockedAchievements.Clone(),
            MusicEnabled = Gameinformation.musicEnabled,
            EffectsEnabled = Gameinformation.effectsEnabled,
            UnlockedRudolph = Gameinformation.unlockedRudolph,
            AchievementsPreference = prefs.HasKey(PrefKeys.AchievementsUnlocked) ? prefs.GetString(PrefKeys.AchievementsUnlocked) : null,
            RudolphPreference = prefs.HasKey(PrefKeys.Rudolph) ? prefs.GetInt(PrefKeys.Rudolph) : null,
            PendingPosts = runtime.PendingPosts,
            Language = GameTexts.Of(runtime).Upcoming.Code,
        };
    }

    /// <summary>Puts the game's shared state where the recorded run had it.</summary>
    public void ApplyGameState() =>
        new GameStateSnapshot(SaveString, EndlessMode, CurrentSkin, MenuCalls, LevelSinceOffer, Achievements, MusicEnabled, EffectsEnabled, UnlockedRudolph)
            .ApplyGameInformation();

    /// <summary>An in-memory store holding the keys the game scene reads, as they were.</summary>
    public MemoryPreferences MakePreferences()
    {
        var prefs = new MemoryPreferences();
        if (AchievementsPreference is not null) prefs.SetString(PrefKeys.AchievementsUnlocked, AchievementsPreference);
        if (RudolphPreference is { } r) prefs.SetInt(PrefKeys.Rudolph, r);
        prefs.SetString(PrefKeys.SaveString, SaveString);
        return prefs;
    }

    /// <summary>Game services that answer as the recorded run's did (see <see cref="ReplayGameServices"/>).</summary>
    public IGameServices MakeServices(IMainThreadQueue queue) => Services == ReplayServices.Offline
        ? new OfflineGameServices(queue)
        : new ReplayGameServices(queue, SignedIn, SignInSucceeds);

    internal void Write(ReplayByteWriter w, int formatVersion)
    {
        w.Text(GameVersion);
        w.Text(Scene);
        w.Byte((byte)Services);
        w.Bool(SignedIn);
        w.Bool(SignInSucceeds);
        w.Bool(Scenery);
        w.Int32(Seed);
        w.VarUInt((ulong)RandomDraws);
        w.Double(Clock.Time);
        w.Double(Clock.UnscaledTime);
        w.VarUInt((ulong)Clock.FrameCount);
        w.Single(Clock.TimeScale);
        w.Single(Clock.MaximumDeltaTime);
        w.Single(Clock.DeltaTime);
        w.Single(Clock.UnscaledDeltaTime);
        w.VarUInt((ulong)ScreenWidth);
        w.VarUInt((ulong)ScreenHeight);
        w.Text(SaveString);
        w.Bool(EndlessMode);
        w.VarInt(CurrentSkin);
        w.VarInt(MenuCalls);
        w.Bool(LevelSinceOffer);
        w.VarUInt((ulong)Achievements.Length);
        foreach (var a in Achievements) w.Bool(a);
        w.Bool(MusicEnabled);
        w.Bool(EffectsEnabled);
        w.VarInt(UnlockedRudolph);
        w.Bool(AchievementsPreference is not null);
        if (AchievementsPreference is not null) w.Text(AchievementsPreference);
        w.Bool(RudolphPreference is not null);
        if (RudolphPreference is { } r) w.VarInt(r);
        w.VarUInt((ulong)PendingPosts);
        if (formatVersion >= 2) w.Text(Language);
        if (formatVersion >= 3)
        {
            w.VarUInt((ulong)SimulationVersion);
            w.Text(RunTicket);
        }
    }

    internal static ReplayStart Read(ref ReplayByteReader r, int formatVersion)
    {
        var version = r.Text(ReplayFormat.MaxTextLength, "the game version");
        var scene = r.Text(ReplayFormat.MaxTextLength, "the scene name");
        var services = r.Byte();
        if (services > (byte)ReplayServices.Local) throw ReplayByteReader.Damaged($"the services kind is {services}");
        var signedIn = r.Bool();
        var signInSucceeds = r.Bool();
        var scenery = r.Bool();
        var seed = r.Int32();
        var draws = (long)r.Count(long.MaxValue, "the random draws");
        var clock = new FrameClockState(r.Double(), r.Double(), r.Count(long.MaxValue, "the frame count"), r.Single(), r.Single(), r.Single(), r.Single());
        if (!double.IsFinite(clock.Time) || !double.IsFinite(clock.UnscaledTime)) throw ReplayByteReader.Damaged("the clock is not a number");
        var width = r.Count(ReplayFormat.MaxScreenSide, "the screen width");
        var height = r.Count(ReplayFormat.MaxScreenSide, "the screen height");
        if (width == 0 || height == 0) throw ReplayByteReader.Damaged("the screen has no size");
        var save = r.Text(ReplayFormat.MaxTextLength, "the save string");
        var endless = r.Bool();
        var skin = r.IntIn(int.MinValue, int.MaxValue, "a game state number");
        var menuCalls = r.IntIn(int.MinValue, int.MaxValue, "a game state number");
        var levelSinceOffer = r.Bool();
        var achievements = new bool[r.Count(ReplayFormat.MaxAchievements, "the achievement count")];
        for (var i = 0; i < achievements.Length; i++) achievements[i] = r.Bool();
        var music = r.Bool();
        var effects = r.Bool();
        var rudolph = r.IntIn(int.MinValue, int.MaxValue, "a game state number");
        var achievementsPref = r.Bool() ? r.Text(ReplayFormat.MaxTextLength, "the achievements preference") : null;
        int? rudolphPref = r.Bool() ? r.IntIn(int.MinValue, int.MaxValue, "a game state number") : null;
        var pending = r.Count(int.MaxValue, "the pending completions");
        var language = Catalogues.EnglishCode;
        if (formatVersion >= 2)
        {
            language = r.Text(ReplayFormat.MaxTextLength, "the language");
            if (Catalogues.Find(language) is null) throw ReplayByteReader.Damaged($"its texts are in '{language}', a language this build does not speak");
        }
        var simulation = Replays.SimulationVersion.Unversioned;
        var ticket = "";
        if (formatVersion >= 3)
        {
            simulation = r.Count(int.MaxValue, "the simulation version");
            ticket = r.Text(ReplayFormat.MaxRunTicketLength, "the run ticket");
        }
        return new ReplayStart
        {
            GameVersion = version,
            Scene = scene,
            Services = (ReplayServices)services,
            SignedIn = signedIn,
            SignInSucceeds = signInSucceeds,
            Scenery = scenery,
            Seed = seed,
            RandomDraws = draws,
            Clock = clock,
            ScreenWidth = width,
            ScreenHeight = height,
            SaveString = save,
            EndlessMode = endless,
            CurrentSkin = skin,
            MenuCalls = menuCalls,
            LevelSinceOffer = levelSinceOffer,
            Achievements = achievements,
            MusicEnabled = music,
            EffectsEnabled = effects,
            UnlockedRudolph = rudolph,
            AchievementsPreference = achievementsPref,
            RudolphPreference = rudolphPref,
            PendingPosts = pending,
            Language = language,
            SimulationVersion = simulation,
            RunTicket = ticket,
        };
    }
}
