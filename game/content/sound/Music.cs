using System.Runtime.CompilerServices;

namespace Stuntway.Game.Content.Sound;

/// <summary>
/// The two music loops. Each is written as chords, a bass line, a melody and a drum pattern per bar, rendered into a
/// wrapping buffer (so notes and echoes that run past the end sound at the start) and mixed to one channel.
/// </summary>
public static class Music
{
    // ---- The written lines, in eighths ("NOTE:length", "." a rest) ----

    /// <summary>Menu melody, 16 bars: an A section and a B section that climbs and resolves into the loop.</summary>
    internal static readonly string MenuMelody =
        // A: bars 1-8
        "E5:2 G5:2 E5 D5 C5:2  A4:3 C5 E5:4  F5:2 E5 D5 C5:2 A4:2  B4:2 D5:2 G5:3 . " +
        "E5:2 G5:2 C6:2 B5 G5  A5:3 G5 E5:4  F5 G5 A5:2 G5 F5 E5 D5  D5:3 B4 G4:2 .:2 " +
        // B: bars 9-16
        ".:2 A5 G5 F5:2 C5:2  D5:2 G5:2 B5:2 A5 G5  G5:3 E5 B4:4  C5:2 E5:2 A5:3 . " +
        "F5:2 E5 D5 A5:2 F5:2  G5 F5 E5 D5 B4:2 D5:2  C5:2 E5:2 G5:2 E5:2  D5:4 .:4";

    /// <summary>Bells answering the melody in the second half, an octave above the chords (16 bars).</summary>
    internal static readonly string MenuBells = ".:64 .:6 A5 C6 .:8 .:6 B5 E6 .:8 .:6 A5 D6 .:8 .:6 G5 C6 .:8";

    /// <summary>Gameplay: the short plucked riff of bars 5 to 8 (4 bars).</summary>
    internal static readonly string DriveRiff = "E5 . E5 D5 . C5 . D5  . C5 . A4 C5 . . .  G4 . C5 . D5 E5 . .  D5 . B4 . G4 . . . ";

    /// <summary>Gameplay: the main melody of bars 9 to 16.</summary>
    internal static readonly string DriveMelodyB =
        "A4 C5 E5:2 D5 C5 D5 E5  F5:2 E5 D5 C5:2 A4:2  G4 C5 E5:2 G5:2 E5:2  D5:3 B4 G4:2 B4:2 " +
        "A4 C5 E5:2 A5:2 G5 E5  F5:3 E5 C5:2 A4:2  E5:2 G5:2 C6:2 B5 G5  A5:2 G5:2 D5:4";

    /// <summary>Gameplay: the lift of bars 17 to 24, ending on the dominant that leads back to the top.</summary>
    internal static readonly string DriveMelodyC =
        "C6:2 A5:2 F5:2 A5:2  B5:2 G5:2 D5:2 G5:2  C6:3 B5 A5:2 E5:2  A5:6 .:2 " +
        "A5:2 C6:2 A5 G5 F5:2  G5:2 B5:2 D6:2 B5:2  G#5:3 E5 B4:2 E5:2  G#5:4 .:4";

    static readonly int[] CMajor = [0, 2, 4, 5, 7, 9, 11];
    static readonly int[] AMinorWithRaisedSeventh = [9, 11, 0, 2, 4, 5, 7, 8];

    /// <summary>Every written line with the bars it must fill and the pitch classes of its key.</summary>
    internal static IEnumerable<(string name, string line, int bars, int[] key)> Lines =>
    [
        ("menu melody", MenuMelody, 16, CMajor),
        ("menu bells", MenuBells, 16, CMajor),
        ("drive riff", DriveRiff, 4, AMinorWithRaisedSeventh),
        ("drive melody B", DriveMelodyB, 8, AMinorWithRaisedSeventh),
        ("drive melody C", DriveMelodyC, 8, AMinorWithRaisedSeventh),
    ];

    /// <summary>Menu theme: relaxed, sunny, C major at 100 beats a minute, 16 bars.</summary>
    public static SoundBuffer MenuTheme(int rate)
    {
        const float bpm = 100f;
        float beat = 60f / bpm, bar = beat * 4f, eighth = beat / 2f;
        string[] chords =
        [
            "C4-E4-G4-B4", "A3-C4-E4-G4", "F3-A3-C4-E4", "G3-B3-D4-F4",
            "C4-E4-G4-B4", "A3-C4-E4-G4", "F3-A3-C4-E4", "G3-B3-D4-G4",
            "F3-A3-C4-E4", "G3-B3-D4-G4", "G3-B3-D4-E4", "A3-C4-E4-G4",
            "F3-A3-C4-D4", "F3-G3-B3-D4", "C4-E4-G4-B4", "G3-B3-D4-F4",
        ];
        string[] roots = ["C2", "A1", "F1", "G1", "C2", "A1", "F1", "G1", "F1", "G1", "E1", "A1", "D2", "G1", "C2", "G1"];

        int bars = chords.Length;
        var buf = new SoundBuffer(bars * bar, rate, wraps: true);
        var keys = new SoundBuffer(buf.Seconds, rate, true);
        var pad = new SoundBuffer(buf.Seconds, rate, true);
        var bass = new SoundBuffer(buf.Seconds, rate, true);
        var lead = new SoundBuffer(buf.Seconds, rate, true);
        var drums = new SoundBuffer(buf.Seconds, rate, true);

        var keys2 = new SoundBuffer(buf.Seconds, rate, true);
        var keys3 = new SoundBuffer(buf.Seconds, rate, true);
        var pad2 = new SoundBuffer(buf.Seconds, rate, true);
        Parallel.Invoke(
            // Keys: a syncopated figure, on the one and on the and-of-two (two buffers, one per hit, built side by side).
            () => { for (int i = 0; i < bars; i++) foreach (var m in Score.Chord(chords[i])) Instruments.EPiano(keys, i * bar, beat * 1.4f, Pitch.Hz(m), 0.22f); keys.Echo(beat * 1.5, 0.2f, 0.18f); },
            () => { for (int i = 0; i < 8; i++) foreach (var m in Score.Chord(chords[i])) Instruments.EPiano(keys2, i * bar + beat * 1.5, beat * 2.3f, Pitch.Hz(m), 0.17f); keys2.Echo(beat * 1.5, 0.2f, 0.18f); },
            () => { for (int i = 8; i < bars; i++) foreach (var m in Score.Chord(chords[i])) Instruments.EPiano(keys3, i * bar + beat * 1.5, beat * 2.3f, Pitch.Hz(m), 0.17f); keys3.Echo(beat * 1.5, 0.2f, 0.18f); },
            // Pad under the second half.
            () => { for (int i = 8; i < 12; i++) foreach (var m in Score.Chord(chords[i])) Instruments.Pad(pad, i * bar, bar - 0.05f, Pitch.Hz(m), 0.12f); },
            () => { for (int i = 12; i < bars; i++) foreach (var m in Score.Chord(chords[i])) Instruments.Pad(pad2, i * bar, bar - 0.05f, Pitch.Hz(m), 0.12f); },
            () =>
            {
                // Bass: root, octave pick-up, fifth, approach note into the next bar.
                for (int i = 0; i < bars; i++)
                {
                    double t0 = i * bar;
                    int r = Pitch.Midi(roots[i]);
                    int next = Pitch.Midi(roots[(i + 1) % bars]);
                    Instruments.Bass(bass, t0, beat * 0.9f, Pitch.Hz(r), 0.55f, 0.6f);
                    Instruments.Bass(bass, t0 + beat * 1.5, eighth * 0.8f, Pitch.Hz(r + 12), 0.4f, 0.6f);
                    Instruments.Bass(bass, t0 + beat * 2, beat * 0.9f, Pitch.Hz(r + 7), 0.5f, 0.6f);
                    Instruments.Bass(bass, t0 + beat * 3, eighth * 0.8f, Pitch.Hz(r), 0.45f, 0.6f);
                    Instruments.Bass(bass, t0 + beat * 3.5, eighth * 0.8f, Pitch.Hz(next + (next > r ? -1 : 1)), 0.42f, 0.6f);
                }
            },
            () =>
            {
                // Drums: kick on one and three (plus a skip), clap then snare on two and four, eighth hats.
                for (int i = 0; i < bars; i++)
                {
                    double t0 = i * bar;
                    Instruments.Kick(drums, t0, 0.85f);
                    Instruments.Kick(drums, t0 + beat * 2, 0.8f);
                    if (i % 2 == 1) Instruments.Kick(drums, t0 + beat * 2.5, 0.5f);
                    for (int bt = 1; bt < 4; bt += 2)
                    {
                        if (i < 8) Instruments.Clap(drums, t0 + bt * beat, 0.42f, (uint)(9 + bt));
                        else Instruments.Snare(drums, t0 + bt * beat, 0.5f, (uint)(5 + bt));
                    }
                    for (int e = 0; e < 8; e++)
                        Instruments.Hat(drums, t0 + e * eighth, e % 2 == 1 ? 0.22f : 0.12f, false, (uint)(3 + e));
                    if (i % 4 == 3) Instruments.Hat(drums, t0 + 7 * eighth, 0.2f, true, 31);
                }
            },
            () =>
            {
                foreach (var n in Score.Line(MenuMelody))
                    Instruments.SoftLead(lead, n.start * eighth, n.length * eighth * 0.92f, Pitch.Hz(n.midi), 0.36f);
                foreach (var n in Score.Line(MenuBells))
                    Instruments.Bell(lead, n.start * eighth, Pitch.Hz(n.midi), 0.13f, 0.35f);
                lead.Echo(beat * 0.75, 0.32f, 0.35f);
            });
        keys.MixFrom(keys2, 1f);
        keys.MixFrom(keys3, 1f);
        pad.MixFrom(pad2, 1f);
        buf.MixFrom(keys, 1f);
        buf.MixFrom(pad, 1f);
        buf.MixFrom(bass, 0.8f);
        buf.MixFrom(lead, 1f);
        buf.MixFrom(drums, 0.8f);
        return Master(buf);
    }

    /// <summary>Gameplay theme: driving, A minor at 132 beats a minute, 24 bars (groove, melody, lift).</summary>
    public static SoundBuffer DriveTheme(int rate)
    {
        const float bpm = 132f;
        float beat = 60f / bpm, bar = beat * 4f, eighth = beat / 2f, sixteenth = beat / 4f;
        string[] prog = ["Am", "F", "C", "G", "Am", "F", "C", "G", "Am", "F", "C", "G", "Am", "F", "C", "G",
                         "F", "G", "Am", "Am", "F", "G", "E", "E"];
        var voicing = new Dictionary<string, string>
        {
            ["Am"] = "A3-C4-E4", ["F"] = "F3-A3-C4", ["C"] = "G3-C4-E4", ["G"] = "G3-B3-D4", ["E"] = "G#3-B3-E4",
        };
        var root = new Dictionary<string, string> { ["Am"] = "A1", ["F"] = "F1", ["C"] = "C2", ["G"] = "G1", ["E"] = "E1" };

        int bars = prog.Length;
        var buf = new SoundBuffer(bars * bar, rate, wraps: true);
        var bass = new SoundBuffer(buf.Seconds, rate, true);
        var arp = new SoundBuffer(buf.Seconds, rate, true);
        var stabs = new SoundBuffer(buf.Seconds, rate, true);
        var pad = new SoundBuffer(buf.Seconds, rate, true);
        var lead = new SoundBuffer(buf.Seconds, rate, true);
        var drums = new SoundBuffer(buf.Seconds, rate, true);

        int[] shape = [0, 1, 2, 3, 2, 1, 2, 3, 0, 1, 2, 3, 2, 3, 2, 1];
        Parallel.Invoke(
            () =>
            {
                // Bass: driving eighths with an octave lift on the off-beat of two and four.
                for (int i = 0; i < bars; i++)
                {
                    int r = Pitch.Midi(root[prog[i]]);
                    for (int e = 0; e < 8; e++)
                    {
                        int m = (e == 3 || e == 7) ? r + 12 : r;
                        Instruments.Bass(bass, i * bar + e * eighth, eighth * 0.7f, Pitch.Hz(m), e % 2 == 0 ? 0.6f : 0.45f, 1f);
                    }
                }
            },
            () =>
            {
                // Arpeggio in sixteenths over the chord (up, then back down), softer in the first two bars.
                for (int i = 0; i < bars; i++)
                {
                    var chord = Score.Chord(voicing[prog[i]]);
                    for (int st = 0; st < 16; st++)
                    {
                        int k = shape[st];
                        int m = k < 3 ? chord[k] + 12 : chord[0] + 24;
                        float vel = (st % 4 == 0 ? 0.2f : 0.13f) * (i < 2 ? 0.7f : 1f);
                        Instruments.Pluck(arp, i * bar + st * sixteenth, sixteenth * 0.6f, Pitch.Hz(m), vel);
                    }
                }
                arp.Echo(beat * 0.5, 0.25f, 0.25f);
            },
            () =>
            {
                // Chords: a pad in the first section and under the last, off-beat stabs from the second on.
                for (int i = 0; i < bars; i++)
                {
                    var chord = Score.Chord(voicing[prog[i]]);
                    if (i < 8) foreach (var m in chord) Instruments.Pad(pad, i * bar, bar - 0.05f, Pitch.Hz(m), 0.1f, 1100f);
                    if (i >= 16) foreach (var m in chord) Instruments.Pad(pad, i * bar, bar - 0.05f, Pitch.Hz(m), 0.08f, 1800f);
                }
            },
            () =>
            {
                for (int i = 8; i < bars; i++)
                    for (int bt = 0; bt < 4; bt++)
                        foreach (var m in Score.Chord(voicing[prog[i]]))
                            Instruments.Brass(stabs, i * bar + bt * beat + eighth, eighth * 0.5f, Pitch.Hz(m + 12), 0.1f);
            },
            () =>
            {
                // Drums: four on the floor, snare on two and four, sixteenth hats with open hats on the off-beats,
                // a crash at each section and a snare fill into the next section and into the loop.
                for (int i = 0; i < bars; i++)
                {
                    double t0 = i * bar;
                    for (int bt = 0; bt < 4; bt++) Instruments.Kick(drums, t0 + bt * beat, 0.9f);
                    bool fillBar = i == bars - 1 || i == 15;
                    for (int bt = 1; bt < 4; bt += 2)
                        if (!(fillBar && bt == 3)) Instruments.Snare(drums, t0 + bt * beat, 0.6f, (uint)(5 + bt));
                    if (fillBar)
                        for (int st = 8; st < 16; st++) Instruments.Snare(drums, t0 + st * sixteenth, 0.25f + 0.04f * (st - 8), (uint)(40 + st));
                    if (i % 8 == 0) Instruments.Crash(drums, t0, 0.45f);
                    for (int st = 0; st < 16; st++)
                    {
                        if (st % 4 == 2) Instruments.Hat(drums, t0 + st * sixteenth, 0.16f, true, (uint)(60 + st));
                        else Instruments.Hat(drums, t0 + st * sixteenth, st % 2 == 0 ? 0.16f : 0.09f, false, (uint)(80 + st));
                    }
                }
            },
            () =>
            {
                foreach (var n in Score.Line(DriveRiff, offset: 4 * 8))
                    Instruments.Pluck(lead, n.start * eighth, n.length * eighth * 0.8f, Pitch.Hz(n.midi), 0.3f);
                foreach (var n in Score.Line(DriveMelodyB, offset: 8 * 8))
                    Instruments.SawLead(lead, n.start * eighth, n.length * eighth * 0.9f, Pitch.Hz(n.midi), 0.3f);
                foreach (var n in Score.Line(DriveMelodyC, offset: 16 * 8))
                    Instruments.SawLead(lead, n.start * eighth, n.length * eighth * 0.9f, Pitch.Hz(n.midi), 0.3f);
                lead.Echo(beat * 0.75, 0.3f, 0.3f);
            });
        buf.MixFrom(bass, 0.75f);
        buf.MixFrom(arp, 1f);
        buf.MixFrom(stabs, 1f);
        buf.MixFrom(pad, 1f);
        buf.MixFrom(lead, 1f);
        buf.MixFrom(drums, 0.75f);
        return Master(buf);
    }

    static SoundBuffer Master(SoundBuffer b)
    {
        b.RemoveDc();
        b.Normalize(0.95f);
        b.SoftLimit(0.75f);
        b.Normalize(0.89f);
        return b;
    }
}
