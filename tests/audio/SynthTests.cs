/*
 * Checks the building blocks under the sounds with small inputs whose results can be worked out by
 * hand. The two loop tests give a wrapping and a plain buffer the same input and compare them; the
 * others read note names and written lines.
 */
using Stuntway.Game.Content.Sound;

namespace Stuntway.Tests.Audio;

/// <summary>The machinery that makes loops seamless: wrapping buffers and echoes that settle over the loop.</summary>
public class SynthTests
{
    [Fact]
    public void A_note_running_past_the_end_of_a_loop_goes_on_at_its_start()
    {
        var loop = new SoundBuffer(1.0, 1000, wraps: true);
        var once = new SoundBuffer(1.0, 1000, wraps: false);
        // The note starts at 0.9 s and lasts 0.2 s in a buffer of one second, so its end belongs
        // in samples 0 to 99 of the loop and is dropped from the plain buffer.
        Instruments.Pluck(loop, 0.9, 0.2f, 110f, 1f);
        Instruments.Pluck(once, 0.9, 0.2f, 110f, 1f);
        Assert.True(loop.data.AsSpan(0, 100).ToArray().Max(MathF.Abs) > 0.05f);
        Assert.Equal(0f, once.data.AsSpan(0, 100).ToArray().Max(MathF.Abs));
        Assert.Equal(once.data[950], loop.data[950]);
    }

    [Fact]
    public void The_echo_of_a_loop_is_the_echo_heard_after_it_has_played_many_times()
    {
        const int rate = 1000, n = 1000;
        var pattern = new float[n];
        pattern[100] = 1f; pattern[700] = -0.5f;
        var loop = new SoundBuffer(1.0, rate, wraps: true);
        pattern.CopyTo(loop.data, 0);
        loop.Echo(0.37, 0.6f, 0.5f);

        var played = new SoundBuffer(12.0, rate, wraps: false);
        // The last pass has 11 s before it, room for 29 delays of 0.37 s. Even 0.6 to the 29th
        // power is about 4e-7, far below the tolerance of 1e-4.
        for (int k = 0; k < 12; k++) pattern.CopyTo(played.data, k * n);
        played.Echo(0.37, 0.6f, 0.5f);
        var last = played.data.AsSpan(11 * n, n).ToArray();
        for (int i = 0; i < n; i++) Assert.True(MathF.Abs(last[i] - loop.data[i]) < 1e-4f, $"sample {i}: {loop.data[i]} against {last[i]}");
    }

    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C#5", 73)]
    [InlineData("Bb3", 58)]
    [InlineData("G#5", 80)]
    public void Note_names_are_read_as_pitches(string name, int midi)
    {
        Assert.Equal(midi, Pitch.Midi(name));
        Assert.Equal(440f * MathF.Pow(2f, (midi - 69) / 12f), Pitch.Hz(name), 3);
    }

    [Fact]
    public void A_written_line_places_notes_and_rests_by_their_lengths()
    {
        var notes = Score.Line("C4:2 . E4 .:3 G4", offset: 8);
        // C4 fills 8 and 9, the rest 10, E4 11, the long rest 12 to 14, and G4 15. Rests give no
        // note but move the position on.
        Assert.Equal(new[] { new Note(8, 2, 60), new Note(11, 1, 64), new Note(15, 1, 67) }, notes);
        Assert.Equal(8, Score.Length("C4:2 . E4 .:3 G4"));
    }
}
