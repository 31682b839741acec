using Snowguard.Engine;
using Snowguard.Game.State;

namespace Snowguard.Game.Battle;

/// <summary>What a save point does: the cloud save, and in the offline build (which has no cloud) the
/// local copy as well, so progress survives closing the game.</summary>
public static class SavePoints
{
    public static void Reached(Runtime runtime)
    {
        SaveInformation.SaveCloud(runtime);
        if (runtime.Scenes.ActiveSceneName == SceneNames.GameSceneWebGL) SaveInformation.SaveLocal(runtime);
    }
}
