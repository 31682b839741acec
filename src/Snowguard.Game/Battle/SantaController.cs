using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Battle;

/// <summary>The thrower: every finger-down turns it to that half of the screen and throws; the throw
/// animation's release event launches a snowball that passes through the touched point 0.3 s later.
/// Also carries the game scene's small settings: costume, sound toggles, restart, the video page.</summary>
public sealed class SantaController : Behaviour, IAnimationEventReceiver
{
    public const float ThrowTime = 0.3f;
    public const string DefaultVideoUrl = "https://www.youtube.com/results?search_query=winter+snowball+game";

    public Animator? anim;
    public Template? snowBall;
    public UiToggle? musicToogle;
    public UiToggle? effectToogle;
    public GameObject? myRudolph;
    public Vector3 touchPosition;

    /// <summary>The video page's address (a setting; only http and https addresses are opened).</summary>
    public string videoUrl = DefaultVideoUrl;

    private AudioSource? throwSound;
    private Action<Finger>? tapHandler;

    // At creation rather than just before the first frame: a press in the scene's first frame reaches the
    // thrower before its first frame, and must find the animator and the costume already in place.
    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        throwSound = GetComponent<AudioSource>();
        var skin = Gameinformation.currentSkin;
        if (skin >= 0 && skin < ResourcePaths.Skins.Length && anim is not null)
        {
            var controller = Runtime.Resources.Load<AnimatorController>(ResourcePaths.Skins[skin]);
            if (controller is not null) anim.Controller = controller;
        }
        if (!Gameinformation.musicEnabled && musicToogle is not null) musicToogle.IsOn = false;
        if (!Gameinformation.effectsEnabled && effectToogle is not null) effectToogle.IsOn = false;
        if (Runtime.Prefs.GetInt(PrefKeys.Rudolph, 0) == 1) myRudolph?.SetActive(true);
    }

    protected override void OnEnable()
    {
        tapHandler ??= HandleFingerTap;
        Runtime.Input.Touch.FingerDown += tapHandler;
    }

    protected override void OnDisable()
    {
        if (tapHandler is not null) Runtime.Input.Touch.FingerDown -= tapHandler;
    }

    public void HandleFingerTap(Finger finger)
    {
        var x = finger.ScreenPosition.X;
        var y = finger.ScreenPosition.Y;
        float half = Runtime.Screen.Width / 2;
        if (x < half) AttackHandler(-1);
        else if (x > half) AttackHandler(1);
        var cam = Runtime.MainCamera;
        if (cam is not null) touchPosition = cam.ScreenToWorldPoint(new Vector3(x, y, 0));
    }

    public void AttackHandler(int x)
    {
        if (x == -1) Transform.LocalScale = new Vector3(-3, 3, 3);
        else if (x == 1) Transform.LocalScale = new Vector3(3, 3, 3);
        else return;
        anim?.SetTrigger(AnimatorParameters.Throw);
    }

    public void ThrowBall()
    {
        var origin = Transform.GetChild(1).Position;
        var v = CalculateVelocity(touchPosition, origin, ThrowTime);
        var ball = Runtime.Instantiate(snowBall!, origin);
        PlayEvents.Of(Runtime).RaiseSnowballThrown();
        var body = ball.GetComponent<Rigidbody2D>();
        if (body is not null) body.Velocity = v;
    }

    public Vector2 CalculateVelocity(Vector3 target, Vector3 origin, float time)
    {
        var d = target - origin;
        var flat = new Vector3(d.X, 0, d.Z);
        var dist = ExactGeometry.Length(flat);
        var vx = dist == 0 ? 0 : ExactGeometry.Normalize(flat).X * (dist / time);
        var g = MathF.Abs(Runtime.Physics.Gravity3D.Y);
        var vy = d.Y / time + 0.5f * g * time;
        return new Vector2(vx, vy);
    }

    public void ThrowSound()
    {
        if (Gameinformation.effectsEnabled) throwSound?.Play();
    }

    /// <summary>The throw animation's sound and release events.</summary>
    public Action? AnimationEventHandler(string eventName) => eventName switch
    {
        AnimationEvents.ThrowSound => ThrowSound,
        AnimationEvents.ThrowBall => ThrowBall,
        _ => null,
    };

    public void Restart() => Runtime.Scenes.LoadScene(SceneNames.GameScene);

    public void Restart2() => Runtime.Scenes.LoadScene(SceneNames.GameSceneWebGL);

    public void HandleMusic(bool b) => Gameinformation.musicEnabled = b;

    public void HandleEffects(bool b) => Gameinformation.effectsEnabled = b;

    /// <summary>Says on screen when the video page could not be opened.</summary>
    public Menu.MenuNotice? notice;

    public void OpenYoutube()
    {
        if (!WebAddress.IsHttp(videoUrl))
        {
            Runtime.Log.Warning($"Video page not opened: '{videoUrl}' is not an http(s) address");
            return;
        }
        if (Runtime.Browser.Open(videoUrl)) return;
        Runtime.Log.Warning($"Video page not opened: no browser could be opened for '{videoUrl}'");
        notice?.Show(Runtime.Texts()[TextKey.NoBrowser]);
    }
}
