using System.Collections;
using Snowguard.Engine;

namespace Snowguard.Game.Startup;

/// <summary>The splash timer: waits, then loads the next scene.</summary>
public sealed class LogoScript : Behaviour
{
    public float timer = 2f;
    public string sceneName = SceneNames.GameScene;

    protected override void Start() => StartCoroutine(LoadGame());

    private IEnumerator LoadGame()
    {
        yield return new WaitForSeconds(timer);
        Runtime.Scenes.LoadScene(sceneName);
    }
}
