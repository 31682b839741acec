/*
 * Builds game objects and runtimes for the engine tests and compares vectors with a tolerance.
 * Make creates an object that is not live yet, WithScene registers and loads a scene holding such
 * objects, and Frames then advances the runtime by whole frames.
 */
using System.Numerics;
using Snowguard.Engine;

namespace Snowguard.Tests.Engine.Support;

/// <summary>Small helpers to build a headless runtime with one scene and step it.</summary>
public static class World
{
    public const float Frame = 1f / 60f;

    public static Runtime Create(int width = 1280, int height = 720, IRandomSource? random = null) =>
        new(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, Random = random ?? new ScriptedRandom() });

    /// <summary>A runtime with the scene "Test" built by <paramref name="build"/> and loaded.</summary>
    public static Runtime WithScene(Func<Runtime, IEnumerable<GameObject>> build, int width = 1280, int height = 720)
    {
        var rt = Create(width, height);
        rt.Scenes.Register("Test", build);
        rt.Scenes.LoadNow("Test");
        return rt;
    }

    /// <summary>
    /// The builder hands back the very objects passed in, so a test can keep its references to
    /// them. That suits a scene that is loaded once.
    /// </summary>
    public static Runtime WithScene(params GameObject[] roots) => WithScene(_ => roots);

    public static void Frames(this Runtime rt, int count, float frameTime = Frame) => new HeadlessHost(rt, frameTime).Step(count);

    public static GameObject Make(string name, params Component[] components) => Make(name, Vector3.Zero, components);

    public static GameObject Make(string name, Vector3 position, params Component[] components)
    {
        var obj = new GameObject(name);
        // On a root the local position is also the world one; AddChild may place the object anew.
        obj.Transform.LocalPosition = position;
        foreach (var c in components) obj.Add(c);
        return obj;
    }

    /// <summary>A white sprite of the given size in world units, pivot in the centre.</summary>
    public static Sprite Square(string name = "square", int pixels = 4, float pixelsPerUnit = 4) =>
        new(name, new SpriteTexture(pixels, pixels, new byte[pixels * pixels * 4]), pixelsPerUnit);

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // Measures straight-line distance, not each axis. A NaN fails too, because the comparison
        // is then false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
