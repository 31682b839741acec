using System.Collections;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Menu;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Battle;

/// <summary>The clock of a level: counts down between waves, shows the caption, spawns each wave's trolls,
/// notices when a wave is over, steps through the normal and endless lists, and holds the level's life.
/// The level's outcome (the result letter and the continuation) lives here too.</summary>
public sealed class SpawnSystem : Behaviour
{
    public enum SpawnState { SPAWNING = 0, WAITING = 1, COUNTING = 2 }

    /// <summary>One wave: its troll templates, how many, and how many per second.</summary>
    public sealed class Wave
    {
        public Template[] monster = Array.Empty<Template>();
        public int count;
        public float rate = 1f;
    }

    public Template? counterUI;

    /// <summary>The caption that counts down the breath after a continuation.</summary>
    public Template? breathUI;
    public bool counterActive;
    public Wave[] waves = Array.Empty<Wave>();
    public Wave[] endlessWaves = Array.Empty<Wave>();
    /// <summary>
    /// Index into waves, and in endless mode also the running wave number that is shown and kept as
    /// the record, so there it grows past the end of the list.
    /// </summary>
    public int nextWave;
    /// <summary>
    /// Stays -1 until nextWave passes the last index of endlessWaves. Update reads it from nextWave
    /// 10 on, so endlessWaves must not hold more than 10 entries: with exactly 10, the call that
    /// brings nextWave to 10 also moves this to 0.
    /// </summary>
    public int nextEndlessWave = -1;
    public bool paused;
    public Transform[] spawnPoints = Array.Empty<Transform>();
    public float timeBetweenWaves = 0.5f;
    public float waveCountdown;
    public float searchCountDown = 1f;
    public SpawnState state = SpawnState.COUNTING;
    public bool finished;
    public bool dead;
    public int life = 40;
    public GameObject? enemies;
    /// <summary>
    /// The code reaches the letter's parts by position: under its first child, 0 is the victory
    /// panel, 1 the defeat panel, 2 a part hidden during the offer and 3 the offer. Reordering
    /// these children breaks the outcome screens.
    /// </summary>
    public GameObject? letter;
    public bool startSpawning;
    public int lucky;
    public bool revived;
    public AdManager? adManager;

    /// <summary>Presents carried out of view in this level, and the snowballs and hits, for the letter.</summary>
    public int presentsLost;
    public readonly LevelTally tally = new();

    /// <summary>Seconds left of the breath after a continuation, while no troll is spawned.</summary>
    public float holdBack;

    /// <summary>Sounds of the level's turns: a present lost, the level won, the level lost.</summary>
    public AudioSource? damageSound;
    public AudioSource? victorySound;
    public AudioSource? defeatSound;

    /// <summary>Called when a level starts running (a mode was chosen); the reindeer listens.</summary>
    public event Action? LevelStarted;

    protected override void Awake() => waveCountdown = timeBetweenWaves;

    public void SetStart(string mode)
    {
        if (mode == GameModes.Normal) Gameinformation.EndlessMode = false;
        else if (mode == GameModes.Endless) Gameinformation.EndlessMode = true;
        startSpawning = true;
        tally.Start(Runtime);
        LevelStarted?.Invoke();
        PlayEvents.Of(Runtime).RaiseLevelStarted(Gameinformation.EndlessMode);
    }

    protected override void Update()
    {
        if (!startSpawning) return;
        if (holdBack > 0)
        {
            // The breath after a continuation: the level waits (no wave ends, no caption comes) until it is over.
            holdBack -= Runtime.Time.DeltaTime;
        }
        if (holdBack > 0)
        {
        }
        else if (finished)
        {
            LevelComplete();
            Runtime.Destroy(GameObject);
        }
        else
        {
            if (state == SpawnState.WAITING)
            {
                if (EnemyAlive()) return;
                if (Gameinformation.EndlessMode) EndlessWaveCompleted();
                else WaveCompleted();
            }
            if (waveCountdown <= 0)
            {
                if (state != SpawnState.SPAWNING)
                {
                    if (!Gameinformation.EndlessMode) StartCoroutine(SpawnWave(waves[nextWave]));
                    else StartCoroutine(EndlessSpawnWave(nextWave < 10 ? waves[nextWave] : endlessWaves[nextEndlessWave]));
                }
            }
            else
            {
                waveCountdown -= Runtime.Time.DeltaTime;
                if (!counterActive && !finished)
                {
                    counterActive = true;
                    if (counterUI is not null)
                    {
                        var caption = Runtime.InstantiateUnder(counterUI, Transform);
                        caption.GetComponent<WaveIndicator>()?.setWaveNumber(nextWave);
                        PlayEvents.Of(Runtime).RaiseWaveShown();
                    }
                }
            }
        }
        if (life >= 1) return;
        dead = true;
        startSpawning = false;
        var container = Transform.GetChild(1);
        for (var i = 0; i < container.ChildCount; i++) Runtime.Destroy(container.GetChild(i).GameObject);
        LevelComplete();
    }

    /// <summary>
    /// Searches by tag only about once a second and answers true in between, so true can mean "not
    /// looked yet" and a wave's end is noticed up to a second late. Each call takes a frame's time
    /// off the countdown, so a second call in the same frame would speed up the search.
    /// </summary>
    public bool EnemyAlive()
    {
        searchCountDown -= Runtime.Time.DeltaTime;
        if (searchCountDown > 0) return true;
        searchCountDown = 1f;
        return Runtime.FindWithTag(Tags.Troll) is not null;
    }

    public void WaveCompleted()
    {
        Gameinformation.levelSinceOffer = true;
        state = SpawnState.COUNTING;
        counterActive = false;
        waveCountdown = timeBetweenWaves;
        if (nextWave + 1 > waves.Length - 1) finished = true;
        else nextWave++;
    }

    public void EndlessWaveCompleted()
    {
        Gameinformation.levelSinceOffer = true;
        state = SpawnState.COUNTING;
        counterActive = false;
        waveCountdown = timeBetweenWaves;
        nextWave++;
        if (nextWave > endlessWaves.Length - 1)
        {
            if (nextEndlessWave + 1 > endlessWaves.Length - 1) nextEndlessWave = 0;
            else nextEndlessWave++;
        }
    }

    public IEnumerator SpawnWave(Wave wave) => SpawnRoutine(wave);

    public IEnumerator EndlessSpawnWave(Wave wave) => SpawnRoutine(wave);

    private IEnumerator SpawnRoutine(Wave wave)
    {
        state = SpawnState.SPAWNING;
        for (var i = 0; i < wave.count; i++)
        {
            // Nothing comes while the reindeer freezes the field, while the letter is open (a lost level
            // stands still until the player answers) or during the breath after a continuation.
            while (paused || !startSpawning || holdBack > 0) yield return null;
            Enemy(wave.monster[Runtime.Random.Range(0, wave.monster.Length)]);
            yield return new WaitForSeconds(1f / wave.rate);
        }
        state = SpawnState.WAITING;
    }

    public void Enemy(Template template)
    {
        var point = spawnPoints[Runtime.Random.Range(0, spawnPoints.Length)];
        Runtime.Instantiate(template, point.Position, point.Rotation, enemies!.Transform);
    }

    protected override void OnDestroy() => tally.Stop();

    public void Damage()
    {
        life -= SecondChance.LifePerPresent;
        presentsLost++;
        Play(damageSound);
    }

    private static void Play(AudioSource? sound)
    {
        if (Gameinformation.effectsEnabled) sound?.Play();
    }

    public int GetWave() => nextWave;

    public void SetLife()
    {
        life = SecondChance.FreshLife;
        finished = false;
        dead = false;
        startSpawning = true;
        holdBack = SecondChance.BreathSeconds;
        if (breathUI is not null) Runtime.InstantiateUnder(breathUI, Transform).GetComponent<BreathCaption>()!.spawner = this;
    }

    // ---- level outcome ----

    public void LevelComplete()
    {
        if (dead) Defeat();
        else Victory();
    }

    private void Defeat()
    {
        lucky = Runtime.Random.Range(0, 101);
        var body = letter!.Child(0);
        if (lucky > 65 || revived)
        {
            if (nextWave > Gameinformation.WaveRecord && Gameinformation.EndlessMode)
            {
                Gameinformation.WaveRecord = nextWave;
                SubmitRecord();
            }
            Play(defeatSound);
            letter.SetActive(true);
            var panel = body.Child(1);
            panel.SetActive(true);
            SetText(panel.Child(2), LetterTexts.Defeat(Runtime.Texts(), Gameinformation.EndlessMode, nextWave));
            WriteSummary(panel, nextWave);
            SavePoints.Reached(Runtime);
        }
        else
        {
            revived = true;
            letter.SetActive(true);
            body.Child(2).SetActive(false);
            var offer = body.Child(3);
            var endless = Gameinformation.EndlessMode;
            if (offer.Transform.Find(LetterTexts.DeclineWarningName) is { } warning) SetText(warning.GameObject, LetterTexts.DeclineWarning(Runtime.Texts(), endless, nextWave));
            if (offer.Transform.Find(ObjectNames.Decline)?.GameObject.GetComponentInChildren<UiText>() is { } label) label.Text = LetterTexts.DeclineLabel(Runtime.Texts(), endless);
            offer.SetActive(true);
            SavePoints.Reached(Runtime);
        }
    }

    private void SubmitRecord()
    {
        var services = Runtime.Services;
        if (!services.IsAuthenticated)
        {
            // The web scene has no services object: there is nobody to sign in through, so skip it.
            Runtime.Find(ObjectNames.PlayServices)?.GetComponent<GooglePlay>()?.ActivatedServices();
        }
        services.ReportScore(Gameinformation.WaveRecord, Vintrosk.leaderboard_endless_mode_waves, _ => { });
    }

    private void Victory()
    {
        var n = Runtime.Find(ObjectNames.Presents)!.Transform.ChildCount;
        PresentStock.Add(n);
        Play(victorySound);
        letter!.SetActive(true);
        var panel = letter.Child(0).Child(0);
        SetText(panel.Child(3), LetterTexts.Rescued(Runtime.Texts(), n));
        // The rescue line already gives the count: child 5 sums the level up instead of saying it again.
        SetText(panel.Child(5), LetterTexts.Summary(Runtime.Texts(), nextWave + 1, presentsLost, tally.Throws, tally.Hits));
        panel.SetActive(true);
        SavePoints.Reached(Runtime);
    }

    private void WriteSummary(GameObject panel, int wavesCleared)
    {
        if (panel.Transform.Find(LetterTexts.SummaryName) is { } line)
            SetText(line.GameObject, LetterTexts.Summary(Runtime.Texts(), wavesCleared, presentsLost, tally.Throws, tally.Hits));
    }

    private static void SetText(GameObject o, string text)
    {
        var t = o.GetComponent<UiText>();
        if (t is not null) t.Text = text;
    }

    /// <summary>
    /// Undoes what Defeat changed on the letter, because the same object is shown again when the
    /// level ends. The level itself stays stopped here; SetLife is what restarts it.
    /// </summary>
    public void StartBonus()
    {
        var body = letter!.Child(0);
        body.Child(2).SetActive(true);
        body.Child(3).SetActive(false);
        letter.SetActive(false);
        adManager!.ShowRewardedAd(RewardKinds.Revive);
    }

    public void NoStartBonus()
    {
        if (!RunEndedLetter()) Runtime.Scenes.LoadScene(SceneNames.GameScene);
    }

    public void NoStartBonus2()
    {
        if (!RunEndedLetter()) Runtime.Scenes.LoadScene(SceneNames.GameSceneWebGL);
    }

    /// <summary>Ending an endless run at the offer does not go straight to the menu: a letter says the run is
    /// over and that its wave does not count for the record, and its button leads on to the menu.</summary>
    private bool RunEndedLetter()
    {
        if (!Gameinformation.EndlessMode || letter is null) return false;
        var body = letter.Child(0);
        body.Child(3).SetActive(false);
        body.Child(2).SetActive(true);
        var panel = body.Child(1);
        var texts = Runtime.Texts();
        SetText(panel.Child(0), texts[TextKey.RunEndedTitle]);
        SetText(panel.Child(2), texts.Format(TextKey.RunNotCounted, nextWave));
        WriteSummary(panel, nextWave);
        panel.SetActive(true);
        return true;
    }
}
