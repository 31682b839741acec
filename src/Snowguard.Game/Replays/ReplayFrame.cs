using System.Collections.Immutable;
using System.Numerics;
using Snowguard.Engine;

namespace Snowguard.Game.Replays;

/// <summary>What the engine received for one frame from outside: the frame time, the presses with their
/// positions and fingers, the keys that went down, a new screen size and a time scale set by the host (its
/// pause). Reused frame after frame by the recorder and the player.</summary>
public sealed class ReplayFrame
{
    /// <summary>The highest key number a frame can carry (a bit each).</summary>
    public const int MaxKey = 63;

    /// <summary>Every key a frame can carry.</summary>
    public static readonly ImmutableArray<Key> RecordedKeys = Enum.GetValues<Key>().Where(k => k != Key.None && (int)k <= MaxKey).ToImmutableArray();

    public float DeltaTime { get; set; }
    public List<(Vector2 Position, int Finger)> Presses { get; } = new(4);

    /// <summary>Bit k set: the key numbered k went down.</summary>
    public ulong Keys { get; set; }

    public bool Resized { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public bool TimeScaleSet { get; set; }
    public float TimeScale { get; set; }

    public void Clear()
    {
        DeltaTime = 0;
        Presses.Clear();
        Keys = 0;
        Resized = false;
        Width = Height = 0;
        TimeScaleSet = false;
        TimeScale = 0;
    }

    public bool HasKey(Key key) => (Keys & (1UL << (int)key)) != 0;
}

/// <summary>Appends frames to a frame stream. Each frame is one tag byte saying what follows, then only
/// what changed: a frame time as the difference from the last one in grid steps (or its raw bits when it is
/// off the grid), presses, a key mask, a screen size, a time scale. Frames with nothing new (the same frame
/// time, no input) are counted into runs, so idle play and fixed-step runs cost a few bytes a minute.</summary>
public sealed class ReplayFrameEncoder
{
    internal const byte GridTime = 0x01;
    internal const byte RawTime = 0x02;
    internal const byte HasPresses = 0x04;
    internal const byte HasKeys = 0x08;
    internal const byte HasResize = 0x10;
    internal const byte HasTimeScale = 0x20;
    internal const byte IdleRun = 0x80;
    internal const byte KnownBits = GridTime | RawTime | HasPresses | HasKeys | HasResize | HasTimeScale;

    private readonly ReplayByteWriter writer;
    private uint lastTimeBits;
    private long lastTicks;
    private long idle;

    public ReplayFrameEncoder(ReplayByteWriter writer) => this.writer = writer;

    public long Frames { get; private set; }

    public void Append(ReplayFrame frame)
    {
        Frames++;
        var bits = BitConverter.SingleToUInt32Bits(frame.DeltaTime);
        byte tag = 0;
        long ticks = 0;
        if (bits != lastTimeBits)
        {
            if (OnGrid(frame.DeltaTime, out ticks)) tag |= GridTime;
            else tag |= RawTime;
        }
        if (frame.Presses.Count > 0) tag |= HasPresses;
        if (frame.Keys != 0) tag |= HasKeys;
        if (frame.Resized) tag |= HasResize;
        if (frame.TimeScaleSet) tag |= HasTimeScale;
        if (tag == 0)
        {
            idle++;
            return;
        }
        FlushIdle();
        writer.Byte(tag);
        if ((tag & GridTime) != 0)
        {
            writer.VarInt(ticks - lastTicks);
            lastTicks = ticks;
        }
        if ((tag & RawTime) != 0) writer.UInt32(bits);
        lastTimeBits = bits;
        if ((tag & HasPresses) != 0)
        {
            writer.VarUInt((ulong)frame.Presses.Count);
            for (var i = 0; i < frame.Presses.Count; i++)
            {
                var (p, finger) = frame.Presses[i];
                writer.Byte((byte)finger);
                writer.Single(p.X);
                writer.Single(p.Y);
            }
        }
        if ((tag & HasKeys) != 0) writer.VarUInt(frame.Keys);
        if ((tag & HasResize) != 0)
        {
            writer.VarUInt((ulong)frame.Width);
            writer.VarUInt((ulong)frame.Height);
        }
        if ((tag & HasTimeScale) != 0) writer.Single(frame.TimeScale);
    }

    /// <summary>Writes a pending run of idle frames; call before the stream is read.</summary>
    public void Flush() => FlushIdle();

    private void FlushIdle()
    {
        if (idle == 0) return;
        if (idle == 1) writer.Byte(0);
        else
        {
            writer.Byte(IdleRun);
            writer.VarUInt((ulong)idle);
        }
        idle = 0;
    }

    /// <summary>A positive time that is a whole number of grid steps below 16 s.</summary>
    internal static bool OnGrid(float seconds, out long ticks)
    {
        ticks = 0;
        if (!(seconds > 0 && seconds < 16f)) return false;
        var scaled = seconds * 1048576f;
        if (scaled != MathF.Round(scaled)) return false;
        ticks = (long)scaled;
        return true;
    }
}

/// <summary>Reads a frame stream back, one frame at a time, checking every field against its range.</summary>
public sealed class ReplayFrameDecoder
{
    private readonly ReadOnlyMemory<byte> stream;
    private readonly long frames;
    private int position;
    private uint lastTimeBits;
    private long lastTicks;
    private long idle;

    public ReplayFrameDecoder(ReadOnlyMemory<byte> stream, long frames)
    {
        this.stream = stream;
        this.frames = frames;
    }

    public long FramesRead { get; private set; }

    public bool IsDone => FramesRead == frames;

    /// <summary>Fills <paramref name="frame"/> with the next frame; false when all were read.</summary>
    public bool Next(ReplayFrame frame)
    {
        if (FramesRead == frames)
        {
            if (position != stream.Length || idle != 0) throw ReplayByteReader.Damaged("the frame stream holds more than its frames");
            return false;
        }
        frame.Clear();
        FramesRead++;
        if (idle > 0)
        {
            idle--;
            frame.DeltaTime = BitConverter.UInt32BitsToSingle(lastTimeBits);
            return true;
        }
        var r = new ReplayByteReader(stream.Span[position..]);
        var start = r.Remaining;
        var tag = r.Byte();
        if (tag == ReplayFrameEncoder.IdleRun)
        {
            var run = (long)r.VarUInt();
            if (run < 2 || run > frames - FramesRead + 1) throw ReplayByteReader.Damaged($"an idle run of {run} frames does not fit");
            idle = run - 1;
            tag = 0;
        }
        else if ((tag & ~ReplayFrameEncoder.KnownBits) != 0 || (tag & ReplayFrameEncoder.GridTime) != 0 && (tag & ReplayFrameEncoder.RawTime) != 0)
            throw ReplayByteReader.Damaged($"frame {FramesRead} has an unknown tag {tag:x2}");
        if ((tag & ReplayFrameEncoder.GridTime) != 0)
        {
            var ticks = lastTicks + r.VarInt();
            if (ticks <= 0 || ticks >= 16L * 1048576) throw ReplayByteReader.Damaged($"frame {FramesRead} has a frame time off the grid");
            lastTicks = ticks;
            lastTimeBits = BitConverter.SingleToUInt32Bits(ticks * ReplayFormat.FrameTimeGrid);
        }
        if ((tag & ReplayFrameEncoder.RawTime) != 0) lastTimeBits = r.UInt32();
        frame.DeltaTime = BitConverter.UInt32BitsToSingle(lastTimeBits);
        if ((tag & ReplayFrameEncoder.HasPresses) != 0)
        {
            var count = r.Count(ReplayFormat.MaxPressesPerFrame, "a frame's press count");
            if (count == 0) throw ReplayByteReader.Damaged($"frame {FramesRead} says it has presses and has none");
            for (var i = 0; i < count; i++)
            {
                var finger = r.Byte();
                var x = r.Single();
                var y = r.Single();
                if (finger > 9 || !InReach(x) || !InReach(y)) throw ReplayByteReader.Damaged($"frame {FramesRead} has a press out of range");
                frame.Presses.Add((new Vector2(x, y), finger));
            }
        }
        if ((tag & ReplayFrameEncoder.HasKeys) != 0)
        {
            frame.Keys = r.VarUInt();
            if (frame.Keys == 0 || (frame.Keys & ~KnownKeys) != 0) throw ReplayByteReader.Damaged($"frame {FramesRead} has an unknown key");
        }
        if ((tag & ReplayFrameEncoder.HasResize) != 0)
        {
            frame.Resized = true;
            frame.Width = r.Count(ReplayFormat.MaxScreenSide, "a screen width");
            frame.Height = r.Count(ReplayFormat.MaxScreenSide, "a screen height");
            if (frame.Width == 0 || frame.Height == 0) throw ReplayByteReader.Damaged($"frame {FramesRead} resizes the screen to nothing");
        }
        if ((tag & ReplayFrameEncoder.HasTimeScale) != 0)
        {
            frame.TimeScaleSet = true;
            frame.TimeScale = r.Single();
            if (!(frame.TimeScale >= 0 && frame.TimeScale <= FrameClock.MaximumTimeScale)) throw ReplayByteReader.Damaged($"frame {FramesRead} has a time scale out of range");
        }
        position += start - r.Remaining;
        return true;
    }

    /// <summary>A press lies on the screen or near it (the built-in player once aimed a little past the edge);
    /// one far beyond is no input, and would send the game's objects where nothing is meant to be.</summary>
    private static bool InReach(float v) => v >= -ReplayFormat.MaxScreenSide && v <= 2f * ReplayFormat.MaxScreenSide;

    private static readonly ulong KnownKeys = AllKeys();

    private static ulong AllKeys()
    {
        ulong mask = 0;
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && (int)k <= ReplayFrame.MaxKey) mask |= 1UL << (int)k;
        return mask;
    }
}
