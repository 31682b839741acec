using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using Snowguard.Game.State;
using Snowguard.Game.Texts;

namespace Snowguard.Game.Menu;

/// <summary>The menu's present: shows the stock ("X3"), wiggles while there is something to open, and opens
/// one present into a random clothing piece when a snowball hits it.</summary>
public sealed class AvailablePresents : Behaviour
{
    public UiText? amount;
    public TextMesh? amountMesh;
    public Animator? anim;
    public Template? explosionEffect;
    public Template? icon;
    public Sprite[] rewardsSprites = Array.Empty<Sprite>();
    public Collections? collectionScript;

    /// <summary>Says what came out of a present (or how to earn one) for a few seconds.</summary>
    public TextMesh? news;

    /// <summary>Played, with a second burst, when an opening completes a costume.</summary>
    public AudioSource? setSound;

    public const float NewsSeconds = 4.5f;

    /// <summary>Lines of the longest news (how to earn presents), and the spacing of a text mesh's lines
    /// in character sizes, as the window draws them: the menu keeps room for that above the present.</summary>
    public const int MostNewsLines = 4;
    public const float NewsLineSpacing = 1.18f;

    /// <summary>How far the top of the tallest news stands above the present's own place, in world units.</summary>
    public float NewsReach => news is null ? 0
        : NewsBase.Y + (MostNewsLines - 1) * NewsLineSpacing * news.CharacterSize + news.CharacterSize * 0.5f;

    private System.Numerics.Vector3? newsBase;

    // Where the news's bottom line stands: longer news grows upward from there, off the revealed piece.
    private System.Numerics.Vector3 NewsBase => newsBase ??= news?.Transform.LocalPosition ?? default;

    private float newsLeft;

    private AudioSource? sound;
    private bool putAway;
    private int shownPresents = int.MinValue;
    private string label = "";

    protected override void Awake() => sound = GetComponent<AudioSource>();

    protected override void Update()
    {
        var n = Gameinformation.Presents;
        if (n != shownPresents)
        {
            // Rebuilt only when the stock changes, so a steady menu allocates nothing.
            shownPresents = n;
            label = Runtime.Texts().Format(TextKey.PresentCount, n);
        }
        if (amount is not null) amount.Text = label;
        if (amountMesh is not null) amountMesh.Text = label;
        if (anim is not null) anim.Enabled = n != 0 && !putAway;
        if (newsLeft > 0)
        {
            newsLeft -= Runtime.Time.DeltaTime;
            if (newsLeft <= 0 && news is not null) news.Enabled = false;
        }
        if (Runtime.Input.GetKeyDown(Key.R))
        {
            Gameinformation.unlockedRudolph = 1;
            Runtime.Prefs.SetInt(PrefKeys.Rudolph, 1);
        }
    }

    /// <summary>Takes the present out of the battle: it can no longer be seen or hit, but it goes on
    /// running, because the R shortcut works everywhere in the game scene.</summary>
    public void PutAway()
    {
        putAway = true;
        var look = GetComponent<SpriteRenderer>();
        if (look is not null) look.Enabled = false;
        var target = GetComponent<Collider2D>();
        if (target is not null) target.Enabled = false;
        if (anim is not null) anim.Enabled = false;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(false);
    }

    public void OpenPresent()
    {
        if (Gameinformation.Presents <= 0)
        {
            Say(Runtime.Texts()[TextKey.NoPresents]);
            collectionScript?.CheckPieces();
            return;
        }
        var anchor = Transform.GetChild(6);
        Runtime.InstantiateUnder(explosionEffect!, anchor);
        if (Gameinformation.effectsEnabled) sound?.Play();
        var iconCopy = Runtime.InstantiateUnder(icon!, anchor);
        var colour = Runtime.Random.Range(1, PresentColours.Count);
        var piece = Runtime.Random.Range(1, CostumeColour.PieceCount + 1);
        var again = PresentNews.IsHeld(colour, piece);
        var setBefore = PresentNews.IsSetComplete(colour);
        SetPiece(colour, piece);
        var sprite = rewardsSprites[(colour - 1) * CostumeColour.PieceCount + (piece - 1)];
        var image = iconCopy.GetComponent<UiImage>();
        if (image is not null) image.Sprite = sprite;
        var sr = iconCopy.GetComponent<SpriteRenderer>();
        if (sr is not null) sr.Sprite = sprite;
        CompleteSet(colour);
        if (!setBefore && PresentNews.IsSetComplete(colour))
        {
            // A costume's last piece: a moment of its own, and where to wear it.
            Runtime.InstantiateUnder(explosionEffect!, anchor).Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
            if (Gameinformation.effectsEnabled) setSound?.Play();
            Say(PresentNews.SetComplete(Runtime.Texts(), colour));
        }
        else Say(PresentNews.Found(Runtime.Texts(), colour, piece, again));
        Gameinformation.Presents--;
        SavePoints.Reached(Runtime);
        collectionScript?.CheckPieces();
    }

    private void Say(string text)
    {
        if (news is null) return;
        var lines = 1;
        foreach (var ch in text)
            if (ch == '\n') lines++;
        news.Transform.LocalPosition = NewsBase + new System.Numerics.Vector3(0, (lines - 1) * NewsLineSpacing * news.CharacterSize * 0.5f, 0);
        news.Text = text;
        news.Enabled = true;
        newsLeft = NewsSeconds;
    }

    private static void SetPiece(int colour, int piece) => PresentColours.PiecesOf(colour).Piece(piece) = 1;

    private static void CompleteSet(int colour)
    {
        var pieces = PresentColours.PiecesOf(colour);
        if (pieces.HoldsAll) pieces.Set() = true;
    }
}
