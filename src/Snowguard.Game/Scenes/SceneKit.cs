/*
 * Creates game objects and UI components in single expressions, so that a scene can be written as
 * one nested tree. Obj and Ui make an object and add its components; the extension methods change
 * an object and return that same object, so calls can be chained in place. The remaining helpers
 * only make a component or a rectangle, which does nothing until it is added to an object.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;

namespace Snowguard.Game.Scenes;

/// <summary>Small builders that keep the scene code reading like the tree it makes.</summary>
public static class SceneKit
{
    /// <summary>
    /// Components are added in argument order, after the position is set.
    /// </summary>
    public static GameObject Obj(string name, Vector3 position, params Component[] components)
    {
        var o = new GameObject(name);
        o.Transform.LocalPosition = position;
        foreach (var c in components) o.Add(c);
        return o;
    }

    public static GameObject Obj(string name, float x, float y, params Component[] components) =>
        Obj(name, new Vector3(x, y, 0), components);

    public static GameObject Tagged(this GameObject o, string tag)
    {
        o.Tag = tag;
        return o;
    }

    public static GameObject Inactive(this GameObject o)
    {
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Scales z as well, unlike the overload with two factors: Scaled(2) gives (2, 2, 2), while
    /// Scaled(2, 2) gives (2, 2, 1).
    /// </summary>
    public static GameObject Scaled(this GameObject o, float s)
    {
        o.Transform.LocalScale = new Vector3(s, s, s);
        return o;
    }

    public static GameObject Scaled(this GameObject o, float sx, float sy)
    {
        o.Transform.LocalScale = new Vector3(sx, sy, 1);
        return o;
    }

    /// <summary>
    /// Hands each child's own local position to AddChild, so the place given when it was built is
    /// the one used under the parent. Children are added in argument order, and callers that read
    /// Child(0) or Child(1) rely on that.
    /// </summary>
    public static GameObject With(this GameObject o, params GameObject[] children)
    {
        foreach (var c in children) o.AddChild(c, c.Transform.LocalPosition);
        return o;
    }

    /// <summary>
    /// The action runs at once, before the object is passed on, so it sees what the chain has built
    /// so far and nothing added later.
    /// </summary>
    public static GameObject Also(this GameObject o, Action<GameObject> action)
    {
        action(o);
        return o;
    }

    /// <summary>
    /// The colour is nullable because a default argument must be a compile-time constant, which
    /// Color4.White is not; null means white.
    /// </summary>
    public static SpriteRenderer Sprite(Sprite? sprite, int order = 0, Color4? color = null) =>
        new() { Sprite = sprite, SortingOrder = order, Color = color ?? Color4.White };

    // ---- UI ----

    public static GameObject Ui(string name, UiRect rect, params Component[] components)
    {
        // The rectangle goes on before the other components.
        var o = new GameObject(name);
        o.Add(rect);
        foreach (var c in components) o.Add(c);
        return o;
    }

    /// <summary>Marks the object's sprite as scenery that stands still (<see cref="SpriteRenderer.Still"/>).</summary>
    public static GameObject StandingStill(this GameObject o)
    {
        // The object must already have a SpriteRenderer; without one this throws.
        o.GetComponent<SpriteRenderer>()!.Still = true;
        return o;
    }

    public static UiRect At(float anchorX, float anchorY, float x, float y, float w, float h) =>
        UiRect.At(new Vector2(anchorX, anchorY), new Vector2(x, y), new Vector2(w, h));

    /// <summary>
    /// Same as At with both anchors at 0.5, so x and y are offsets from the parent's middle.
    /// </summary>
    public static UiRect Centered(float x, float y, float w, float h) =>
        UiRect.At(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    public static UiImage Image(Sprite? sprite, Color4? color = null, bool blocks = false, float slice = 0, bool keepAspect = false) =>
        new() { Sprite = sprite, Color = color ?? Color4.White, RaycastTarget = blocks, SliceBorder = slice, PreserveAspect = keepAspect };

    /// <summary>
    /// An image without a sprite, drawn from its colour and corner radius; it is a raycast target
    /// only when blocks is true.
    /// </summary>
    public static UiImage Fill(Color4 color, float radius = 0, bool blocks = false) =>
        new() { Color = color, CornerRadius = radius, RaycastTarget = blocks };

    /// <summary>
    /// Outline comes before shadow here, but UiStyle.Text takes shadow first, so pass these two by
    /// name.
    /// </summary>
    public static UiText Label(string text, float size, Color4 color, TextAlign align = TextAlign.Center, bool outline = false, bool shadow = false) =>
        new() { Text = text, FontSize = size, Color = color, Align = align, Outline = outline, Shadow = shadow };

    /// <summary>
    /// Only the click behaviour: the button's face is a separate component on the same object.
    /// </summary>
    public static UiButton Button(Action onClick)
    {
        var b = new UiButton();
        b.OnClick += onClick;
        return b;
    }
}
