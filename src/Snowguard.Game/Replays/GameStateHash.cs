/*
 * Boils the state of a running level down to one 64-bit number, so that a playback can be compared
 * with its recording. Fnv64 is a mutable accumulator whose Add overloads all end in single bytes,
 * and GameStateHash passes one by reference through the game state, the runtime and the scene's
 * objects. ReplayPlayer calls Compute after a step and compares the result with the recorded
 * checkpoint. The order and width of every value are part of the result, so adding, dropping or
 * moving one makes existing checkpoints mismatch.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using Snowguard.Game.State;

namespace Snowguard.Game.Replays;

/// <summary>FNV-1a over 64 bits: simple, fixed for all time and the same on every machine (unlike the
/// runtime's string hash, which is seeded per process).</summary>
public struct Fnv64
{
    public const ulong Offset = 14695981039346656037UL;
    public const ulong Prime = 1099511628211UL;

    /// <summary>
    /// Needed because a default(Fnv64) skips it and would start from 0 instead of Offset.
    /// </summary>
    public Fnv64() => Value = Offset;

    public ulong Value { get; private set; }

    /// <summary>
    /// The multiplication must wrap modulo 2^64, so it relies on unchecked arithmetic.
    /// </summary>
    public void Add(byte b) => Value = (Value ^ b) * Prime;

    public void Add(ReadOnlySpan<byte> bytes)
    {
        // Works on a local copy and stores once. No length goes in, so two spans added in turn
        // hash like their concatenation.
        var v = Value;
        foreach (var b in bytes) v = (v ^ b) * Prime;
        Value = v;
    }

    public void Add(ulong x)
    {
        // Shifting takes the low byte first whatever the machine's byte order: 0x0102 adds 02, 01,
        // then six zeros.
        for (var i = 0; i < 8; i++) Add((byte)(x >> (8 * i)));
    }

    public void Add(long x) => Add((ulong)x);

    /// <summary>
    /// Going through uint fills the upper half with zeros: -1 adds four FF bytes and four 00, where
    /// the long -1 adds eight FF.
    /// </summary>
    public void Add(int x) => Add((ulong)(uint)x);

    public void Add(bool x) => Add(x ? (byte)1 : (byte)0);

    /// <summary>
    /// Hashes the exact bits, without tolerance: 0 and -0 compare equal but hash differently.
    /// </summary>
    public void Add(float x) => Add(BitConverter.SingleToUInt32Bits(x));

    public void Add(double x) => Add(BitConverter.DoubleToUInt64Bits(x));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(string s)
    {
        // The length keeps neighbouring strings apart: "ab" then "c" differs from "a" then "bc".
        Add(s.Length);
        foreach (var c in s) Add((int)c);
    }

    public static ulong Of(ReadOnlySpan<byte> bytes)
    {
        var h = new Fnv64();
        h.Add(bytes);
        return h.Value;
    }
}

/// <summary>One number for the state of a running level: the game state, the random source's position,
/// the clock, and every object of the scene (those that live through scene loads left out: a replay builds
/// only the scene) in the order the runtime holds them, with its name, activity, placement, body, animation
/// state and texts, plus the spawner's and the trolls' own counters. Two runs that agree here agree on
/// everything the game shows and keeps.</summary>
public static class GameStateHash
{
    /// <summary>
    /// The runtime passed in must be the one whose game is being played, since AddGameState reads
    /// static state rather than the runtime.
    /// </summary>
    public static ulong Compute(Runtime runtime)
    {
        var h = new Fnv64();
        AddGameState(ref h);
        // Only the draw count goes in, not the seed; another kind of random source adds nothing.
        if (runtime.Random is SeededRandom random) h.Add(random.Draws);
        h.Add(runtime.Time.FrameCount);
        h.Add(runtime.Time.PreciseTimeSinceStart);
        h.Add(runtime.Time.TimeScale);
        h.Add(runtime.Screen.Width);
        h.Add(runtime.Screen.Height);

        var all = runtime.Objects.All;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsDestroyed || Survives(o)) continue;
            h.Add(o.Name);
            h.Add(o.ActiveSelf);
            var t = o.Transform;
            h.Add(t.LocalPosition);
            h.Add(t.LocalRotation);
            h.Add(t.LocalScale);
            var components = o.Components;
            for (var c = 0; c < components.Count; c++) AddComponent(ref h, components[c]);
        }
        return h.Value;
    }

    private static void AddComponent(ref Fnv64 h, Component component)
    {
        // A component matching no case adds nothing, not even its type.
        switch (component)
        {
            case Rigidbody2D body:
                h.Add(body.Velocity);
                h.Add(body.GravityScale);
                h.Add(body.IsKinematic);
                break;
            case Animator animator:
                // Without a current state the empty name still adds its length, 0.
                h.Add(animator.CurrentState?.Name ?? "");
                h.Add(animator.StateTime);
                h.Add(animator.Speed);
                break;
            case SpriteRenderer renderer:
                h.Add(renderer.Enabled);
                h.Add(renderer.Sprite?.Name ?? "");
                break;
            case TextMesh text:
                h.Add(text.Text);
                break;
            case Engine.Ui.UiText text:
                h.Add(text.Text);
                break;
            case SpawnSystem spawner:
                h.Add(spawner.nextWave);
                h.Add(spawner.nextEndlessWave);
                h.Add((int)spawner.state);
                h.Add(spawner.waveCountdown);
                h.Add(spawner.searchCountDown);
                h.Add(spawner.life);
                h.Add(spawner.startSpawning);
                h.Add(spawner.finished);
                h.Add(spawner.dead);
                h.Add(spawner.revived);
                h.Add(spawner.lucky);
                break;
            case TrollBehaviour troll:
                h.Add(troll.status);
                h.Add(troll.stolenID);
                break;
        }
    }

    private static bool Survives(GameObject o)
    {
        // The flag is read from the topmost parent only, so a child follows its root.
        var root = o.Transform;
        while (root.Parent is not null) root = root.Parent;
        return root.GameObject.SurvivesSceneLoad;
    }

    private static void AddGameState(ref Fnv64 h)
    {
        h.Add(Gameinformation.WaveRecord);
        h.Add(Gameinformation.EndlessMode);
        h.Add(Gameinformation.currentSkin);
        h.Add(Gameinformation.Presents);
        h.Add(Gameinformation.menuCalls);
        h.Add(Gameinformation.levelSinceOffer);
        var achievements = Gameinformation.unlockedAchievements;
        h.Add(achievements.Length);
        for (var i = 0; i < achievements.Length; i++) h.Add(achievements[i]);
        h.Add(Gameinformation.musicEnabled);
        h.Add(Gameinformation.effectsEnabled);
        h.Add(Gameinformation.unlockedRudolph);
        foreach (var colour in PresentColours.Collected)
        {
            var pieces = colour.Pieces!;
            // Pieces are numbered from 1, so the upper bound is included.
            for (var piece = 1; piece <= CostumeColour.PieceCount; piece++) h.Add(pieces.Piece(piece));
            h.Add(pieces.Complete);
        }
    }
}
