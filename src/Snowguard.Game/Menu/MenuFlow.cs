using Snowguard.Engine;
using Snowguard.Game.Battle;

namespace Snowguard.Game.Menu;

/// <summary>Moves the game scene from its menu to the battle: once a mode is chosen the menu's panels go
/// away and the present in stock is put out of sight (its object stays, for the R shortcut). A free-present
/// offer on show stays: it can still be hit during play.</summary>
public sealed class MenuFlow : Behaviour
{
    public SpawnSystem? spawner;
    public GameObject[] hideOnStart = Array.Empty<GameObject>();
    public GameObject[] showOnStart = Array.Empty<GameObject>();
    public AvailablePresents? menuPresent;

    public bool InMenu { get; private set; } = true;

    // At creation: a mode button pressed in the scene's first frame starts the level before any Start.
    protected override void Awake()
    {
        if (spawner is not null) spawner.LevelStarted += OnLevelStarted;
    }

    protected override void OnDestroy()
    {
        if (spawner is not null) spawner.LevelStarted -= OnLevelStarted;
    }

    private void OnLevelStarted()
    {
        if (!InMenu) return;
        InMenu = false;
        foreach (var o in hideOnStart) o.SetActive(false);
        foreach (var o in showOnStart) o.SetActive(true);
        menuPresent?.PutAway();
    }
}
