using System.Runtime.CompilerServices;
using System.Text;
using Snowguard.Engine;
using Snowguard.Engine.Services;

namespace Snowguard.Game.State;

/// <summary>The cloud copy of the save string, in the slot "VRKSaveFile2".
///
/// Every save point opens the slot and, when the open completes, commits the save string of that moment;
/// the one read is the start-up load after the first sign-in. On top of that the game guards progress it
/// has never seen: a save only overwrites the slot once this run knows what the slot held.
/// <list type="bullet">
/// <item>Known (the start-up read succeeded, or the slot was empty): saves commit as usual.</item>
/// <item>Unknown (signed out at start, or the start-up open or read failed): a save first reads the slot.
/// An empty slot becomes known and the save goes ahead; a failed read skips this save (the next save reads
/// again); a slot holding progress is left alone for the rest of the run, which is restored from it next
/// time the game starts.</item>
/// <item>Unparsed (the start-up string did not parse; what did parse is loaded): the raw bytes are first
/// copied to the slot "VRKSaveFile2-unparsed"; once that commit succeeds the slot is known.</item>
/// <item>A save while one of these reads or copies is in flight waits for it and runs once after it.</item>
/// </list>
/// Whatever the start-up load meets, the start-up countdown is armed, so "GameScene" always opens.</summary>
public static partial class SaveInformation
{
    /// <summary>What the pending open is for: true = commit the save string, false = read the slot.</summary>
    public static bool isSaving;

    private static readonly ConditionalWeakTable<Runtime, CloudSlot> Slots = new();

    private enum SlotContent { Unknown, Busy, Known, Unparsed, Foreign }

    /// <summary>What this run knows of the slot; one per running game.</summary>
    private sealed class CloudSlot
    {
        public SlotContent Content = SlotContent.Unknown;
        public bool StartupLoadPending;
        public bool SaveWanted;
        public byte[]? UnparsedBytes;
    }

    public static void SaveCloud() => SaveCloud(Ambient.Runtime);

    /// <summary>The cloud save of <paramref name="runtime"/>'s game; every completion it starts carries the
    /// same runtime.</summary>
    public static void SaveCloud(Runtime runtime)
    {
        if (!runtime.Services.IsAuthenticated)
        {
            runtime.Log.Info("Not Logged In");
            return;
        }
        var slot = SlotOf(runtime);
        switch (slot.Content)
        {
            case SlotContent.Known:
                isSaving = true;
                OpenMain(runtime);
                break;
            case SlotContent.Busy:
                slot.SaveWanted = true;
                runtime.Log.Info("Cloud save waits for the slot read in progress");
                break;
            case SlotContent.Unknown:
                slot.SaveWanted = true;
                runtime.Log.Info("Cloud slot not read in this run; reading it before saving");
                CheckSlot(runtime, slot);
                break;
            case SlotContent.Unparsed:
                slot.SaveWanted = true;
                KeepUnparsedAside(runtime, slot);
                break;
            case SlotContent.Foreign:
                runtime.Log.Info("Cloud save skipped: the slot holds progress this run never loaded");
                break;
        }
    }

    public static void LoadCloud() => LoadCloud(Ambient.Runtime);

    public static void LoadCloud(Runtime runtime)
    {
        isSaving = false;
        var slot = SlotOf(runtime);
        slot.Content = SlotContent.Busy;
        slot.StartupLoadPending = true;
        OpenMain(runtime);
    }

    public static void SavedGameOpened(SavedGameRequestStatus status, ISavedGameHandle? game) => SavedGameOpened(Ambient.Runtime, status, game);

    public static void SavedGameOpened(Runtime runtime, SavedGameRequestStatus status, ISavedGameHandle? game)
    {
        if (status != SavedGameRequestStatus.Success || game is null)
        {
            if (!isSaving) StartupLoadFailed(runtime, "the slot did not open");
            return;
        }
        if (isSaving)
        {
            // Built now, so the slot gets the progress of this moment, not of the save point's.
            var data = Encoding.ASCII.GetBytes(GetSaveString());
            runtime.Services.CommitUpdate(game, SavedGameMetadataUpdate.Unchanged, data, SavedGameWritten);
        }
        else
        {
            runtime.Services.ReadBinaryData(game, (read, data) => SavedGameLoaded(runtime, read, data));
        }
    }

    public static void SavedGameLoaded(SavedGameRequestStatus status, byte[] data) => SavedGameLoaded(Ambient.Runtime, status, data);

    public static void SavedGameLoaded(Runtime runtime, SavedGameRequestStatus status, byte[] data)
    {
        if (status != SavedGameRequestStatus.Success)
        {
            StartupLoadFailed(runtime, "the slot could not be read");
            return;
        }
        var slot = SlotOf(runtime);
        slot.StartupLoadPending = false;
        slot.Content = SlotContent.Known;
        if (data.Length > 0)
        {
            try
            {
                LoadInformation.LoadFromString(Encoding.ASCII.GetString(data));
            }
            catch (SaveStringFormatException)
            {
                runtime.Log.Warning("Cloud save string did not parse; loaded what came before the fault");
                slot.Content = SlotContent.Unparsed;
                slot.UnparsedBytes = data;
                KeepUnparsedAside(runtime, slot);
            }
        }
        StartCountdown(runtime);
        RunWantedSave(runtime, slot);
    }

    public static void SavedGameWritten(SavedGameRequestStatus status, ISavedGameHandle? game)
    {
    }

    private static void OpenMain(Runtime runtime) =>
        OpenSlot(runtime.Services, SaveSlots.Main, (status, game) => SavedGameOpened(runtime, status, game));

    private static CloudSlot SlotOf(Runtime runtime) => Slots.GetValue(runtime, static _ => new CloudSlot());

    private static void OpenSlot(IGameServices services, string name, Action<SavedGameRequestStatus, ISavedGameHandle?> opened) =>
        services.OpenWithAutomaticConflictResolution(name, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, opened);

    private static void StartCountdown(Runtime runtime) => runtime.Find(ObjectNames.PlayServices)?.GetComponent<GooglePlay>()?.SetTimer();

    private static void StartupLoadFailed(Runtime runtime, string why)
    {
        var slot = SlotOf(runtime);
        if (!slot.StartupLoadPending) return;
        slot.StartupLoadPending = false;
        slot.Content = SlotContent.Unknown;
        runtime.Log.Warning($"Cloud load failed: {why}; starting without it");
        StartCountdown(runtime);
        if (slot.SaveWanted)
        {
            slot.SaveWanted = false;
            SaveCloud(runtime);
        }
    }

    /// <summary>Reads the slot before the first save of a run whose start-up load never got its content.</summary>
    private static void CheckSlot(Runtime runtime, CloudSlot slot)
    {
        slot.Content = SlotContent.Busy;
        var services = runtime.Services;
        OpenSlot(services, SaveSlots.Main, (status, game) =>
        {
            if (status != SavedGameRequestStatus.Success || game is null)
            {
                CheckFailed(runtime, slot);
                return;
            }
            services.ReadBinaryData(game, (readStatus, data) =>
            {
                if (readStatus != SavedGameRequestStatus.Success)
                {
                    CheckFailed(runtime, slot);
                }
                else if (data.Length == 0)
                {
                    slot.Content = SlotContent.Known;
                    RunWantedSave(runtime, slot);
                }
                else
                {
                    slot.Content = SlotContent.Foreign;
                    slot.SaveWanted = false;
                    runtime.Log.Warning("Cloud save skipped: the slot holds progress this run never loaded; it is kept for the next start");
                }
            });
        });
    }

    private static void CheckFailed(Runtime runtime, CloudSlot slot)
    {
        slot.Content = SlotContent.Unknown;
        slot.SaveWanted = false;
        runtime.Log.Warning("Cloud save skipped: the slot could not be read, so its progress is unknown");
    }

    /// <summary>Copies a save string this version could not read to a slot of its own before the main slot
    /// is overwritten, so a newer game version's progress (or a damaged one) is never lost.</summary>
    private static void KeepUnparsedAside(Runtime runtime, CloudSlot slot)
    {
        var bytes = slot.UnparsedBytes ?? Array.Empty<byte>();
        slot.Content = SlotContent.Busy;
        var services = runtime.Services;
        OpenSlot(services, SaveSlots.Unparsed, (status, game) =>
        {
            if (status != SavedGameRequestStatus.Success || game is null)
            {
                AsideFailed(runtime, slot);
                return;
            }
            services.CommitUpdate(game, SavedGameMetadataUpdate.Unchanged, bytes, (written, _) =>
            {
                if (written != SavedGameRequestStatus.Success)
                {
                    AsideFailed(runtime, slot);
                    return;
                }
                slot.Content = SlotContent.Known;
                slot.UnparsedBytes = null;
                runtime.Log.Info($"Kept the unreadable cloud save in the slot {SaveSlots.Unparsed}");
                RunWantedSave(runtime, slot);
            });
        });
    }

    private static void AsideFailed(Runtime runtime, CloudSlot slot)
    {
        slot.Content = SlotContent.Unparsed;
        slot.SaveWanted = false;
        runtime.Log.Warning("Cloud save skipped: the unreadable cloud save could not be kept aside yet");
    }

    private static void RunWantedSave(Runtime runtime, CloudSlot slot)
    {
        if (!slot.SaveWanted || slot.Content != SlotContent.Known) return;
        slot.SaveWanted = false;
        SaveCloud(runtime);
    }
}
