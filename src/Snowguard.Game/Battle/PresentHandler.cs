using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content;

namespace Snowguard.Game.Battle;

/// <summary>The presents on the field: gives the four scene presents four different colours, tells trolls
/// which present to go for, puts back presents that hit trolls drop, and releases the two extra presents
/// of a continuation.</summary>
public sealed class PresentHandler : Behaviour
{
    public Sprite[] presentColors = Array.Empty<Sprite>();
    public List<Sprite> colors = new();
    public List<GameObject> myPresents = new();
    public Template? presentBack;
    public GameObject? extraLife;

    protected override void Awake()
    {
        for (var k = 0; k < PresentColours.Count; k++) colors.Add(presentColors[k]);
        for (var i = 0; i < 4; i++)
        {
            var j = Runtime.Random.Range(0, colors.Count);
            myPresents[i].GetComponent<SpriteRenderer>()!.Sprite = colors[j];
            colors.RemoveAt(j);
        }
    }

    public GameObject? GetPresent()
    {
        foreach (var p in myPresents)
            if (GameObject.Exists(p)) return p;
        return null;
    }

    public void CreatePresent(int name, Vector2 position)
    {
        var copy = Runtime.Instantiate(presentBack!, new Vector3(position.X, position.Y, 0), 0f, Transform);
        // Trolls pick a present up by its name, so every present put back gets one of its own: a troll on
        // its way to one must not pick up another it walks past.
        copy.Name = presentBack!.Name + myPresents.Count;
        copy.GetComponent<SpriteRenderer>()!.Sprite = presentColors[name];
        var child = copy.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>();
        if (child is not null) child.Enabled = false;
        myPresents.Add(copy);
    }

    public void SetExtraLife()
    {
        var box = extraLife!.Transform;
        var c0 = box.GetChild(0).GameObject;
        var c1 = box.GetChild(1).GameObject;
        c0.GetComponent<Rigidbody2D>()!.GravityScale = 3;
        c1.GetComponent<Rigidbody2D>()!.GravityScale = 3;
        myPresents.Add(c0);
        myPresents.Add(c1);
        var holder = Runtime.Find(ObjectNames.Presents)!.Transform;
        c1.Transform.SetParent(holder, true);
        c0.Transform.SetParent(holder, true);
    }
}
