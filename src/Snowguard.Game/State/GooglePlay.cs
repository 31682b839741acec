using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Game.Texts;

namespace Snowguard.Game.State;

/// <summary>The start-up object "PlayServices": signs the player in, has the cloud save loaded after the
/// first sign-in, then counts one second down and opens "GameScene". It lives on through every scene, where
/// the leaderboard button and the end of a level find it by name.</summary>
public sealed class GooglePlay : Behaviour, IStartupCountdown
{
    private bool firstLogIn = true;
    private float timer;

    protected override void Awake()
    {
        Runtime.DontDestroyOnLoad(GameObject);
        ActivatedServices();
    }

    protected override void Update()
    {
        if (StartupCountdown.Step(ref timer, Runtime.Time.DeltaTime)) Runtime.Scenes.LoadScene(SceneNames.GameScene);
    }

    public void ActivatedServices()
    {
        var services = Runtime.Services;
        services.Activate(new ServicesConfiguration(SavedGamesEnabled: true));
        services.DebugLogEnabled = true;
        ConnectToServices();
    }

    public void ConnectToServices() => Runtime.Services.Authenticate(SignedIn);

    private bool leaderboardSignIn;

    public void ShowLeaderBoard()
    {
        if (Runtime.Services.IsAuthenticated) Runtime.Services.ShowLeaderboardUI();
        else
        {
            // The screen is not shown by this press; the menu says why, and then how the sign-in went.
            leaderboardSignIn = true;
            Menu.MenuNotice.Find(Runtime)?.Show(Runtime.Texts()[TextKey.SigningInNotice]);
            ActivatedServices();
        }
    }

    public void SetTimer() => timer = 1f;

    private void SignedIn(bool success)
    {
        // Only the first answer of the run restores progress; later sign-ins (leaderboard button, end of a
        // level) just sign the player in.
        if (IsDestroyed) return;
        if (!firstLogIn)
        {
            if (!leaderboardSignIn) return;
            leaderboardSignIn = false;
            Menu.MenuNotice.Find(Runtime)?.Show(Runtime.Texts()[success ? TextKey.SignedInNotice : TextKey.SignInFailedNotice]);
            return;
        }
        firstLogIn = false;
        if (success) SaveInformation.LoadCloud(Runtime);
        else timer = 1f;
    }
}
