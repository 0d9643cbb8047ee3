/*
 * Renders short songs at 120 BPM and measures the resulting samples, so timing, mixing and looping
 * are judged by what is heard rather than by the song's internal state. Most tests build a Song,
 * add a channel, place notes on it, and pass the render through Analysis.Mono to a level or onset
 * measurement. One bar lasts 2 s, or sixteen steps of 0.125 s, and the time windows below rest on
 * that.
 */
using Game.Content.Audio;
using Xunit;

namespace Game.Tests.Audio;

public class SequencerTests
{
    const int Rate = GameSounds.SampleRate;

    /// <summary>
    /// An onset is a sample above 30% of the loudest one, after more than 5 ms spent at or below
    /// that threshold.
    /// </summary>
    static List<double> OnsetTimes(float[] x)
    {
        float peak = x.Max(Math.Abs);
        var times = new List<double>();
        // Starting with a full second of quiet lets a hit on the very first samples count as an
        // onset.
        int quiet = Rate;
        for (int i = 0; i < x.Length; i++)
        {
            if (Math.Abs(x[i]) > 0.3f * peak)
            {
                // The gap keeps a hit's own swings through zero from being counted as new hits.
                if (quiet > Rate / 200) times.Add((double)i / Rate);
                quiet = 0;
            }
            else quiet++;
        }
        return times;
    }

    [Fact]
    public void Swing_pushes_the_off_sixteenths_late()
    {
        const double swing = 0.3;
        var s = new Song(120, 1, swing);
        var hat = s.Add("hat", new Cymbal(0.004, 6000, 0.2), 1f);
        s.Hits(hat, 0, "xxxxxxxxxxxxxxxx");
        var t = OnsetTimes(Analysis.Mono(s.Render()));
        Assert.Equal(16, t.Count);
        // A step is 0.125 s, so a swing of 0.3 makes the gaps alternate between 0.1625 s and
        // 0.0875 s.
        double step = 60.0 / 120 / 4;
        for (int k = 0; k + 1 < t.Count; k++)
            Assert.InRange(t[k + 1] - t[k], step * (k % 2 == 0 ? 1 + swing : 1 - swing) - 0.002, step * (k % 2 == 0 ? 1 + swing : 1 - swing) + 0.002);
    }

    [Fact]
    public void A_stem_probe_hears_each_channels_share_of_the_mix_and_changes_nothing_of_it()
    {
        static Song Scored()
        {
            var s = new Song(120, 1);
            s.Hits(s.Add("hat", new Cymbal(0.004, 6000, 0.2), 1f), 0, "x.x.x.x.x.x.x.x.");
            s.Note(s.Add("pad", new Pad(2000, 10, 0.01, 0.05), 0.1f), 0, 8, 57, 1f);
            return s;
        }
        var heard = new Dictionary<string, double>();
        // Dictionary.Add throws on a repeated key, so a channel reported twice would fail here.
        var probed = Scored().Render((name, db) => heard.Add(name, db));
        var plain = Scored().Render();

        Assert.Equal(["hat", "pad"], heard.Keys.Order());
        Assert.True(heard["hat"] > heard["pad"], $"hat {heard["hat"]:F1} dB, pad {heard["pad"]:F1} dB");
        // the shares of the mix's energy add up to all of it
        Assert.Equal(1.0, heard.Values.Sum(db => Math.Pow(10, db / 10)), 9);
        Assert.Equal(plain.Samples, probed.Samples);
    }

    [Fact]
    public void A_note_ringing_past_the_loop_end_continues_at_the_start()
    {
        var s = new Song(120, 1);
        var pad = s.Add("pad", new Pad(2000, 10, 0.01, 0.05), 1f);
        // Step 14 starts at 1.75 s and four steps last 0.5 s, so the note runs 0.25 s past the 2 s
        // loop end.
        s.Note(pad, 14, 4, 57, 1f);
        var x = Analysis.Mono(s.Render());
        Assert.True(Analysis.RmsDb(x, Rate, 0.03, 0.2) > -30, "tail wrapped onto the start");
        Assert.True(Analysis.RmsDb(x, Rate, 0.8, 1.6) < -60, "silence in the middle");
    }

    [Fact]
    public void Held_tokens_sustain_and_rests_do_not()
    {
        double Sounding(string line)
        {
            var s = new Song(120, 1);
            var ch = s.Add("lead", new SoftLead(), 1f);
            s.Line(ch, 0, line, 2, 1f);
            var x = Analysis.Mono(s.Render());
            // Counts the 10 ms windows louder than -30 dB across the 2 s loop and turns the count
            // into seconds.
            return Enumerable.Range(0, 200).Count(k => Analysis.RmsDb(x, Rate, k * 0.01, (k + 1) * 0.01) > -30) * 0.01;
        }
        // Each token lasts two steps, 0.25 s, so the held note spans 1 s against 0.25 s for the
        // single one.
        double held = Sounding("A4 - - - . . . ."), short_ = Sounding("A4 . . . . . . .");
        Assert.True(held > short_ + 0.5, $"held {held:F2} s, single {short_:F2} s");
    }

    [Fact]
    public void A_bar_with_the_wrong_number_of_steps_is_rejected()
    {
        var s = new Song(120, 2);
        var ch = s.Add("lead", new SoftLead(), 1f);
        // The second bar has three tokens where perBar asks for four.
        Assert.Throws<FormatException>(() => s.Line(ch, 0, "C4 - - - | D4 - -", 4, 1f, perBar: 4));
    }

    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("E1", 28)]
    [InlineData("C#6", 85)]
    public void Note_names_map_to_midi_numbers(string name, int midi) => Assert.Equal(midi, Pitch.Parse(name));
}
