using System.Runtime.CompilerServices;
using Snowguard.Game.Content.Audio.Synth;

namespace Snowguard.Game.Content.Audio.Music;

/// <summary>Plays the carol as a music box in the snow: the tune on a celesta an octave up, a soft plucked bass on
/// root and fifth, a faint warm pad and sleigh bells that join in fuller for the chorus. The result is one loop
/// whose ringing tail is folded back over its start, so it plays on forever without a seam.</summary>
public static class CarolArrangement
{
    private const float MelodyGain = 0.5f;
    private const float TineGain = 0.08f;
    private const float BassGain = 0.32f;
    private const float PadGain = 0.045f;
    private const float BellsGain = 0.14f;
    private const float ReverbWet = 0.35f;
    private const int BassLowest = 40;
    private const int PadLowest = 55;

    /// <summary>The music is rendered two bars at a time on separate threads, which keeps start-up short.</summary>
    private const int BarsPerSection = 2;

    /// <summary>Room after a section for the notes begun in it to ring out; the pad's release reaches furthest, about
    /// half a second. It must stay shorter than a section, so that only neighbouring sections ever overlap.</summary>
    private const float TailSeconds = 2.2f;

    public static SampleBuffer Render(int sampleRate)
    {
        var melody = Score.Parse(Carol.Melody, Carol.BeatsPerBar);
        var chords = Score.Parse(Carol.Chords, Carol.BeatsPerBar);
        var secondsPerBeat = 60.0 / Carol.BeatsPerMinute;
        var loopBeats = Score.LengthInBeats(melody);
        var loopLength = (int)Math.Round(loopBeats * secondsPerBeat * sampleRate);
        var score = new SampleBuffer(sampleRate, loopLength + (int)(TailSeconds * sampleRate));

        const int sectionBeats = BarsPerSection * Carol.BeatsPerBar;
        if (sectionBeats * secondsPerBeat <= TailSeconds)
            throw new InvalidOperationException("A section must be longer than the ring-out after it.");
        var sectionCount = (int)Math.Ceiling(loopBeats / sectionBeats);
        // A section rings on into the next one, so even and odd sections take turns: within a turn no two
        // sections write to the same samples, and they can all play at once.
        for (var turn = 0; turn < 2; turn++)
        {
            var first = turn;
            Parallel.For(0, (sectionCount - first + 1) / 2, k =>
            {
                var s = first + 2 * k;
                var section = new Section(score, s * sectionBeats, (s + 1) * sectionBeats, secondsPerBeat);
                PlayMelody(section, melody, (uint)(1857 + s));
                PlayBass(section, chords);
                PlayPad(section, chords);
                PlayBells(section, (uint)(1225 + s));
            });
        }

        var loop = LoopTail.Wrap(score, loopLength);
        Reverb.ApplyToLoop(loop.Data, sampleRate, ReverbWet);
        return loop;
    }

    private static void PlayMelody(Section section, IReadOnlyList<ScoreEvent> melody, uint seed)
    {
        var touch = new WhiteNoise(seed);
        foreach (var note in melody)
        {
            if (note.IsRest || !section.Holds(note.StartBeat)) continue;
            var frequency = Pitch.Frequency(Pitch.Midi(note.Symbol) + 12);
            var start = section.TimeOf(note.StartBeat);
            var hold = (float)(note.Beats * section.SecondsPerBeat * 0.92);
            var velocity = touch.Range(0.88f, 1f) * (note.StartBeat % Carol.BeatsPerBar == 0 ? 1f : 0.9f);
            FmBell.Strike(section.Track, start, frequency, MelodyGain * velocity, BellTone.Celesta, hold);
            FmBell.Strike(section.Track, start, frequency, TineGain * velocity, BellTone.Tine, hold);
        }
    }

    private static void PlayBass(Section section, IReadOnlyList<ScoreEvent> chords)
    {
        var pluck = new Adsr(0.008f, 0.35f, 0.45f, 0.12f);
        var envelopes = new EnvelopeCache(pluck, section.Track.SampleRate);
        foreach (var bar in chords)
        {
            if (!section.Holds(bar.StartBeat)) continue;
            var chord = Chord.Parse(bar.Symbol);
            var half = bar.Beats / 2;
            var envelope = envelopes.For((float)(half * section.SecondsPerBeat * 0.9));
            PlayBassNote(section.Track, chord.ToneNear(0, BassLowest), section.TimeOf(bar.StartBeat), envelope);
            PlayBassNote(section.Track, chord.ToneNear(7, BassLowest), section.TimeOf(bar.StartBeat + half), envelope);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PlayBassNote(SampleBuffer track, int midi, double start, float[] envelope)
    {
        var sampleRate = track.SampleRate;
        var step = Pitch.Frequency(midi) / sampleRate;
        var begin = track.IndexOf(start);
        var count = Math.Min(envelope.Length, track.Length - begin);
        // The overtones fade faster than the fundamental, the way a plucked string mellows.
        var overtones = 1f;
        var overtoneFall = MathF.Exp(-1f / (0.25f * sampleRate));
        var phase = 0f;
        var data = track.Data;
        for (var n = 0; n < count; n++)
        {
            // Second and third harmonics from the fundamental's sine and cosine: two table reads instead of three.
            var sine = SineTable.SinWrapped(phase);
            var quarterOn = phase + 0.25f;
            var cosine = SineTable.SinWrapped(quarterOn >= 1f ? quarterOn - 1f : quarterOn);
            var second = 2f * sine * cosine;
            var third = sine * (3f - 4f * sine * sine);
            var tone = sine + overtones * (0.3f * second + 0.12f * third);
            data[begin + n] += BassGain * envelope[n] * tone;
            overtones *= overtoneFall;
            phase += step;
            if (phase >= 1f) phase -= 1f;
        }
    }

    private static void PlayPad(Section section, IReadOnlyList<ScoreEvent> chords)
    {
        var swell = new Adsr(0.3f, 0.8f, 0.6f, 0.5f);
        var envelopes = new EnvelopeCache(swell, section.Track.SampleRate);
        foreach (var bar in chords)
        {
            if (!section.Holds(bar.StartBeat)) continue;
            var chord = Chord.Parse(bar.Symbol);
            var envelope = envelopes.For((float)(bar.Beats * section.SecondsPerBeat));
            PlayPadChord(section.Track, chord.ToneNear(chord.Intervals[0], PadLowest),
                chord.ToneNear(chord.Intervals[1], PadLowest), chord.ToneNear(chord.Intervals[2], PadLowest),
                section.TimeOf(bar.StartBeat), envelope);
        }
    }

    /// <summary>Three soft triangles under one envelope and one filter: the pad is a single swell, so its notes
    /// can share everything but their pitch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PlayPadChord(SampleBuffer track, int low, int middle, int high, double start, float[] envelope)
    {
        var sampleRate = track.SampleRate;
        var lowStep = Pitch.Frequency(low) / sampleRate;
        var middleStep = Pitch.Frequency(middle) / sampleRate;
        var highStep = Pitch.Frequency(high) / sampleRate;
        var soften = new OnePole(900f, sampleRate);
        var begin = track.IndexOf(start);
        var count = Math.Min(envelope.Length, track.Length - begin);
        float lowPhase = 0, middlePhase = 0, highPhase = 0;
        var data = track.Data;
        for (var n = 0; n < count; n++)
        {
            var chord = 3f - 4f * (MathF.Abs(lowPhase - 0.5f) + MathF.Abs(middlePhase - 0.5f) +
                MathF.Abs(highPhase - 0.5f));
            data[begin + n] += PadGain * envelope[n] * soften.LowPass(chord);
            lowPhase += lowStep;
            if (lowPhase >= 1f) lowPhase -= 1f;
            middlePhase += middleStep;
            if (middlePhase >= 1f) middlePhase -= 1f;
            highPhase += highStep;
            if (highPhase >= 1f) highPhase -= 1f;
        }
    }

    private static void PlayBells(Section section, uint seed)
    {
        var bells = new SleighBells(section.Track.SampleRate, seed);
        for (var beat = (int)section.FromBeat; beat < section.ToBeat; beat++)
        {
            var start = section.TimeOf(beat);
            var backbeat = beat % 2 == 1;
            if (beat < Carol.ChorusBeat)
            {
                if (backbeat) bells.Shake(section.Track, start, BellsGain * 0.8f, 5);
                continue;
            }
            bells.Shake(section.Track, start, BellsGain * (backbeat ? 1f : 0.55f), backbeat ? 6 : 4);
            bells.Jingle(section.Track, start + section.SecondsPerBeat / 2, BellsGain * 0.35f);
        }
    }

    /// <summary>Envelopes already sampled, by note length: every bar of the carol has the same length, so each
    /// voice samples its envelope once per section instead of once per note.</summary>
    private sealed class EnvelopeCache(Adsr shape, int sampleRate)
    {
        private readonly Dictionary<float, float[]> byGate = [];

        public float[] For(float gate)
        {
            if (!byGate.TryGetValue(gate, out var levels)) byGate[gate] = levels = shape.Render(gate, sampleRate);
            return levels;
        }
    }

    /// <summary>The notes that start in a stretch of the score, played on their own thread.</summary>
    private sealed record Section(SampleBuffer Track, double FromBeat, double ToBeat, double SecondsPerBeat)
    {
        public bool Holds(double beat) => beat >= FromBeat && beat < ToBeat;

        public double TimeOf(double beat) => beat * SecondsPerBeat;
    }
}
