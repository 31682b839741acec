using System.Globalization;
using System.Numerics;
using Snowguard.Engine;

namespace Snowguard.Game.Battle;

/// <summary>A troll: walks to the snow hill on its side, goes for a present, carries it out of view (costing
/// the level 10 life) or flees empty-handed when none is left. A snowball hit drops what it carries.</summary>
public sealed class TrollBehaviour : Behaviour
{
    public const int APPROACHING = 0;
    public const int SEEKING = 1;
    public const int CARRYING = 2;
    public const int FLEEING = 3;
    public const int HIT = 10;

    public int id;
    public float sizeMultiplier = 1f;
    public float moveSpeed = 1f;
    public PresentHandler? presentHandler;
    public SpawnSystem? spawnSystem;
    public int stolenID = -1;
    public GameObject? targetPresent;
    public GameObject? returnPosition;
    public GameObject? snowHill;
    public Sprite[] presents = Array.Empty<Sprite>();

    /// <summary>How the troll looks while frozen: walking (0) and carrying (1), still and in ice.</summary>
    public Sprite[] frozenLooks = Array.Empty<Sprite>();

    /// <summary>The kind wears its changed look (see <see cref="Content.TrollKind.ChangedLook"/>).</summary>
    public bool changedLook;
    public Animator? anim;
    public int status;
    public bool frozen;

    /// <summary>A frozen troll turns frosty blue, so the player sees the reindeer's work.</summary>
    public static readonly Color4 FrostTint = new(0.78f, 0.9f, 1f, 1f);

    private SpriteRenderer? body;
    private SpriteRenderer? carried;
    private float speedBeforeFreeze;

    protected override void Start()
    {
        presentHandler = Runtime.Find(ObjectNames.Presents)?.GetComponent<PresentHandler>();
        spawnSystem = Runtime.Find(ObjectNames.SpawnSystem)?.GetComponent<SpawnSystem>();
        anim = GetComponent<Animator>();
        body = GetComponent<SpriteRenderer>();
        carried = Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>();
        if (changedLook) anim?.SetBool(AnimatorParameters.Change, true);

        // A troll exactly on the centre line would have no side and stand there forever, blocking the
        // wave: it counts as coming from the right. It already stands between the hills, so walking out to
        // the hill's target would leave it short of the hill's zone for good: it goes for a present at once.
        var x = Transform.LocalPosition.X;
        var s = 3f * sizeMultiplier;
        if (x >= 0)
        {
            Transform.LocalScale = new Vector3(-s, s, s);
            snowHill = Runtime.Find(ObjectNames.TargetPositionRight);
            returnPosition = Runtime.Find(ObjectNames.ReturnRight);
            if (x == 0) status = SEEKING;
        }
        else
        {
            Transform.LocalScale = new Vector3(s, s, s);
            snowHill = Runtime.Find(ObjectNames.TargetPositionLeft);
            returnPosition = Runtime.Find(ObjectNames.ReturnLeft);
        }

        targetPresent = presentHandler?.GetPresent();
        if (targetPresent is not null) ShowCarried(targetPresent);

        var w = spawnSystem?.GetWave() ?? 0;
        if (w >= 15) moveSpeed += 3.5f;
        else if (w >= 8) moveSpeed += 3f;
        else if (w >= 5) moveSpeed += 1.5f;
    }

    private void ShowCarried(GameObject present)
    {
        var c = ColourOf(present);
        if (carried is not null && c >= 0 && c < presents.Length) carried.Sprite = presents[c];
    }

    /// <summary>A present's colour is the number its sprite is named with.</summary>
    public static int ColourOf(GameObject present)
    {
        var name = present.GetComponent<SpriteRenderer>()?.Sprite?.Name;
        return int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : -1;
    }

    protected override void Update()
    {
        if (body is not null && !body.IsVisible)
        {
            if (status == FLEEING) Runtime.Destroy(GameObject);
            else if (status == CARRYING)
            {
                spawnSystem?.Damage();
                Runtime.Destroy(GameObject);
            }
        }

        var targetExists = GameObject.Exists(targetPresent);
        GameObject? goal = null;
        if (status == FLEEING) goal = returnPosition;
        else if (targetExists && status == APPROACHING) goal = snowHill;
        else if (targetExists && status == SEEKING) goal = targetPresent;
        else if (status == CARRYING) goal = returnPosition;
        else if (!targetExists && stolenID == -1)
        {
            targetPresent = presentHandler?.GetPresent();
            if (targetPresent is not null) ShowCarried(targetPresent);
            else
            {
                // A troll that has fled through its snow hill's zone (which made it seek again) already faces
                // the way out; turning it round would send it off walking backwards.
                FaceTowards(returnPosition);
                status = FLEEING;
            }
            return;
        }
        else return;

        if (goal is not null) MoveTowards(goal.Transform.Position);
    }

    private void MoveTowards(Vector3 target)
    {
        var p = Transform.Position;
        var d = target - p;
        Face(d.X);
        var step = moveSpeed * Runtime.Time.DeltaTime;
        var len = ExactGeometry.Length(d);
        Transform.Position = len <= step || len == 0 ? target : p + d / len * step;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.IsTrigger) return;
        if (stolenID == -1 && other.Tag == Tags.Snowhill)
        {
            status = SEEKING;
            return;
        }
        if (status != CARRYING && GameObject.Exists(targetPresent) && other.GameObject.Name == targetPresent!.Name)
        {
            other.GameObject.SetActive(false);
            status = CARRYING;
            Transform.GetChild(0).GameObject.SetActive(true);
            stolenID = ColourOf(targetPresent);
            anim?.SetBool(AnimatorParameters.Carry, true);
            if (frozen) ShowFrozen();
            Runtime.Destroy(other.GameObject);
            FaceTowards(returnPosition);
        }
    }

    /// <summary>Turns round unless the troll already faces <paramref name="goal"/> (with no goal it just
    /// turns round): whatever it walks to next, it walks forwards.</summary>
    private void FaceTowards(GameObject? goal)
    {
        if (goal is null) TurnAround();
        else Face(goal.Transform.Position.X - Transform.Position.X);
    }

    /// <summary>Faces the way of a horizontal step (the sign of the horizontal scale is the facing); a step
    /// straight up or down keeps the facing.</summary>
    private void Face(float dx)
    {
        if (dx != 0 && dx > 0 != Transform.LocalScale.X > 0) TurnAround();
    }

    private void TurnAround()
    {
        var s = Transform.LocalScale;
        var m = 3f * sizeMultiplier;
        Transform.LocalScale = new Vector3(-s.X, m, m);
    }

    private void ShowFrozen()
    {
        var look = status == CARRYING ? 1 : 0;
        if (body is not null && look < frozenLooks.Length) body.Sprite = frozenLooks[look];
    }

    public void GotHit()
    {
        if (status == CARRYING)
        {
            var p = Transform.Position;
            presentHandler?.CreatePresent(stolenID, new Vector2(p.X, p.Y));
        }
        status = HIT;
        Runtime.Destroy(GameObject);
    }

    public void FreezeEnemy(bool b)
    {
        if (b)
        {
            if (frozen) return;
            frozen = true;
            // The walk stands still while frozen (the animator keeps the slowed speed it is given, and takes
            // up again where it stopped): the troll shows caught in a block of ice instead.
            if (anim is not null)
            {
                anim.Speed = 0.15f;
                anim.Enabled = false;
            }
            if (body is not null) body.Color = FrostTint;
            ShowFrozen();
            speedBeforeFreeze = moveSpeed;
            moveSpeed /= 20f;
        }
        else
        {
            if (!frozen) return;
            if (anim is not null)
            {
                anim.Speed = 1f;
                anim.Enabled = true;
            }
            if (body is not null) body.Color = Color4.White;
            frozen = false;
            // Multiplying back can miss the old speed by a rounding step, and a troll must come out of the
            // freeze exactly as fast as it went in.
            moveSpeed = speedBeforeFreeze;
        }
    }
}
