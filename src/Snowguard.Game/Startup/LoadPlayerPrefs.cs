using Snowguard.Engine;
using Snowguard.Game.State;

namespace Snowguard.Game.Startup;

/// <summary>The offline start-up path: restores the save from the local store, then loads the game scene
/// about a second later.</summary>
public sealed class LoadPlayerPrefs : Behaviour, IStartupCountdown
{
    private float timer;

    public float Timer => timer;

    protected override void Awake()
    {
        Runtime.DontDestroyOnLoad(GameObject);
        LoadPrefs();
    }

    public void LoadPrefs()
    {
        try
        {
            SaveInformation.LoadLocal(Runtime);
        }
        catch (SaveStringFormatException e)
        {
            // Start anyway with what did load, but keep the damaged save aside so the next save can't destroy it.
            Runtime.Log.Error($"The saved progress could not be read ({e.Message}); starting with what could be read.");
            SaveInformation.PreserveUnparsed(Runtime.Prefs, Runtime.Log, Runtime.Prefs.GetString(PrefKeys.SaveString, SaveInformation.NoSave));
        }
        timer = 1;
    }

    public void SetTimer() => timer = 1;

    protected override void Update()
    {
        if (StartupCountdown.Step(ref timer, Runtime.Time.DeltaTime)) Runtime.Scenes.LoadScene(SceneNames.GameSceneWebGL);
    }
}
