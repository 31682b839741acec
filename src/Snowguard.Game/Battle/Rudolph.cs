/*
 * Runs the reindeer's freeze as a short sequence of flags. The animation event calls
 * FreezeEnemies, which may pause the spawner, stop the reindeer's own animator and set active.
 * Update then fades the glow in and, once it is bright enough, swaps active for timer and
 * freezing. While the timer runs the trolls are held frozen, and its end undoes all of this. No
 * request is granted until SetPlaying has been called, by SpawnSystem.LevelStarted or by Start.
 */
using Snowguard.Engine;
using Snowguard.Game.State;

namespace Snowguard.Game.Battle;

/// <summary>The reindeer: now and then (an event of its own animation) it may pause the spawner, light a red
/// glow, and once the glow has faded in, slow every troll for 2.5 s.</summary>
public sealed class Rudolph : Behaviour, IAnimationEventReceiver
{
    public static readonly Color4 GlowOn = new(255, 0, 0, 1);
    public static readonly Color4 GlowOff = new(255, 0, 0, 0);
    public const float FreezeSeconds = 2.5f;

    private GameObject? glow;
    private SpriteRenderer? glowRenderer;
    private Animator? anim;
    private bool active;
    private float timer;
    private Transform? enemies;
    private SpawnSystem? spawner;
    private bool playing;
    private AudioSource? sound;

    // The freeze is "running" apart from the countdown's own value, so a countdown that lands exactly on 0
    // still ends the freeze.
    private bool freezing;

    public bool IsActive => active;
    public float Timer => timer;
    public bool Playing => playing;

    protected override void Start()
    {
        glow = Transform.GetChild(0).GameObject;
        glowRenderer = glow.GetComponent<SpriteRenderer>();
        anim = GetComponent<Animator>();
        enemies = Runtime.Find(ObjectNames.Enemies)?.Transform;
        spawner = Runtime.Find(ObjectNames.SpawnSystem)?.GetComponent<SpawnSystem>();
        sound = GetComponent<AudioSource>();
        if (spawner is not null)
        {
            spawner.LevelStarted += SetPlaying;
            // A level that began before this Start has already raised its event, so startSpawning
            // is checked as well.
            if (spawner.startSpawning) SetPlaying();
        }
    }

    protected override void OnDestroy()
    {
        if (spawner is not null) spawner.LevelStarted -= SetPlaying;
    }

    public void SetPlaying() => playing = true;

    /// <summary>The idle loop's freeze request.</summary>
    public Action? AnimationEventHandler(string eventName) => eventName == AnimationEvents.FreezeEnemies ? FreezeEnemies : null;

    public void FreezeEnemies()
    {
        // The draw gives 1 to 100, so 60 in 100 pass. It comes before the playing check, and
        // swapping the two would shift later draws from the shared random source.
        if (Runtime.Random.Range(1, 101) > 60) return;
        if (!playing) return;
        if (Gameinformation.effectsEnabled) sound?.Play();
        if (spawner is not null) spawner.paused = true;
        if (anim is not null) anim.Enabled = false;
        active = true;
    }

    protected override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        if (active && glowRenderer is not null)
        {
            var c = glowRenderer.Color;
            // Each frame covers a share of what is left: at 0.02 s a frame t is 0.05, and alpha
            // rising from 0 passes 0.6 after 18 frames. The clamp keeps a long frame from
            // overshooting.
            var t = Math.Clamp(dt * 2.5f, 0f, 1f);
            glowRenderer.Color = new Color4(c.R + (GlowOn.R - c.R) * t, c.G + (GlowOn.G - c.G) * t, c.B + (GlowOn.B - c.B) * t, c.A + (GlowOn.A - c.A) * t);
            if (glowRenderer.Color.A >= 0.6f)
            {
                timer = FreezeSeconds;
                freezing = true;
                active = false;
            }
        }
        if (timer > 0)
        {
            // Repeated each frame, so a troll that joins the container during the freeze is caught
            // too; FreezeEnemy ignores one already frozen.
            ForEachTroll(true);
            timer -= dt;
        }
        else if (timer < 0 || (freezing && timer == 0))
        {
            timer = 0;
            freezing = false;
            if (glowRenderer is not null) glowRenderer.Color = GlowOff;
            if (anim is not null) anim.Enabled = true;
            ForEachTroll(false);
            if (spawner is not null) spawner.paused = false;
        }
    }

    private void ForEachTroll(bool freeze)
    {
        if (enemies is null) return;
        for (var i = 0; i < enemies.ChildCount; i++)
            enemies.GetChild(i).GameObject.GetComponent<TrollBehaviour>()?.FreezeEnemy(freeze);
    }
}
