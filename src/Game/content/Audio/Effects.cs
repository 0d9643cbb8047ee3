/*
 * Synthesises the game's sound effects from oscillators, noise and filters, and returns each as
 * one-channel SoundData at Dsp.Rate. One-shots go through Clip: an effect writes samples straight
 * into Buf or mixes notes and pre-rendered arrays in at given times, then calls Finish as the last
 * step to clean and level the result. The tyre and wall sounds take another path: they render a
 * plain array longer than the loop and hand it to Loop, which folds the surplus into the start.
 * Wander, NoiseBurst and Beep render raw material for the effects. The methods share no state, and
 * the noise generators made here take seeds fixed in the code.
 */
using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

/// <summary>Mono one-shot under construction.</summary>
internal sealed class Clip(double seconds)
{
    /// <summary>
    /// Fixed in size by the clip length in seconds. Effects may write to it directly, and levels
    /// need no care while mixing because Finish rescales the sum.
    /// </summary>
    public readonly float[] Buf = new float[Dsp.Frames(seconds)];

    public void Add(Voice v, double at, float gain) => Add(v.Mono(), at, gain);

    /// <summary>
    /// Sums into what is already there, so overlapping sounds pile up. A source that runs past the
    /// end of the clip is cut at the end, and one that starts beyond it gives a negative count and
    /// adds nothing. The start time must not be negative, since the offset is used as an index
    /// unchecked.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(float[] src, double at, float gain)
    {
        int o = Dsp.Frames(at);
        int n = Math.Min(src.Length, Buf.Length - o);
        for (int i = 0; i < n; i++) Buf[o + i] += src[i] * gain;
    }

    /// <summary>
    /// Times are in seconds and the length is turned into frames for the instrument. Callers here
    /// pass a length of 0 for bells and drums, and note 0 for kick, snare and cymbal.
    /// </summary>
    public void Note(Instrument inst, double at, double length, int midi, float gain, float tone = 0.5f) =>
        Add(inst.Get(midi, Dsp.Frames(length), tone), at, gain);

    /// <summary>DC removal, peak normalisation (-3 dBFS by default) and click-free edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SoundData Finish(double peakDb = -3, double fadeOut = 0.02)
    {
        // DC goes first: removing an offset after the fades would move the faded edges away from
        // zero and bring the clicks back.
        Master.DcBlock(Buf, Buf.Length, false);
        Dsp.FadeIn(Buf, Dsp.Frames(0.0005));
        Dsp.FadeOut(Buf, Dsp.Frames(fadeOut));
        // The peak is measured after the fades so that the gain fits the final samples: a peak of
        // 2.0 at -3 dB gives about 0.708 / 2.0 = 0.354. A silent clip has a peak of 0 and is left
        // alone rather than divided by zero. All of this changes Buf in place, so a second call
        // would fade the edges again.
        float p = Dsp.Peak(Buf);
        if (p > 0) Dsp.Scale(Buf, (float)(Dsp.FromDb(peakDb) / p));
        return new SoundData(Dsp.Rate, 1, Buf);
    }
}

/// <summary>UI and race event effects.</summary>
internal static class Effects
{
    /// <summary>Crisp UI click: falling high blip, small body and a noise tick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundData Click()
    {
        var c = new Clip(0.07);
        var rng = new Noise(0xC11C);
        var hp = new OnePole(2500);
        double ph = 0, ph2 = 0;
        for (int i = 0; i < c.Buf.Length; i++)
        {
            double t = (double)i / Dsp.Rate;
            // Glides from 2300 Hz down towards 1300 Hz; after 6 ms it is at about 1668 Hz.
            double f = 1300 + 1000 * Math.Exp(-t / 0.006);
            float blip = Dsp.Sin(ph) * (float)Math.Exp(-t / 0.011);
            // Phase is counted in cycles and summed sample by sample. With a moving frequency,
            // computing it as f * t instead would bend the pitch wrongly.
            ph += f / Dsp.Rate;
            float body = Dsp.Sin(ph2) * (float)Math.Exp(-t / 0.016);
            ph2 += 520.0 / Dsp.Rate;
            float tick = hp.Hp(rng.Next()) * (float)Math.Exp(-t / 0.0018);
            c.Buf[i] = 0.7f * blip + 0.4f * body + 0.45f * tick;
        }
        return c.Finish(fadeOut: 0.01);
    }

    /// <summary>Cash-register "ka-ching" into a bright major flourish.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundData CarBought()
    {
        var c = new Clip(1.15);
        // drawer: two mechanical clacks and a thump
        c.Add(NoiseBurst(2400, 2.0, 0.018, 0x0CA5), 0.0, 0.55f);
        c.Add(NoiseBurst(3400, 3.0, 0.012, 0x0CA6), 0.038, 0.4f);
        c.Note(new Kick(140, 65, 0.015, 0.05, 0.0, 1.5), 0.0, 0, 0, 0.45f);
        // bell and coins
        var bell = new Bell(0.3, 2.76, 1.6);
        c.Note(bell, 0.06, 0, 96, 0.5f);
        c.Note(bell, 0.065, 0, 100, 0.35f);
        var coin = new Bell(0.05, 3.7, 1.0);
        var rng = new Noise(0xC01);
        // The random part, scaled to 15 ms against a 35 ms step, keeps the coins from falling in
        // strict time.
        for (int k = 0; k < 7; k++) c.Note(coin, 0.1 + 0.035 * k + 0.015 * rng.Unit(), 0, 100 + rng.Range(9), 0.18f);
        // flourish
        var brass = new Brass(3800, 0.1);
        c.Note(brass, 0.16, 0.07, Pitch.Parse("C5"), 0.6f, 0.8f);
        c.Note(brass, 0.24, 0.07, Pitch.Parse("E5"), 0.6f, 0.8f);
        c.Note(brass, 0.32, 0.07, Pitch.Parse("G5"), 0.6f, 0.8f);
        // Four notes sound at once here, so each gets about half the gain of the single notes
        // before them.
        foreach (var n in Pitch.ParseAll("C5 E5 G5 C6")) c.Note(brass, 0.40, 0.48, n, 0.32f, 0.9f);
        c.Note(new SynthBass(200, 900, 0.1, 1.0, 1.2), 0.40, 0.45, Pitch.Parse("C3"), 0.35f);
        c.Note(bell, 0.40, 0, Pitch.Parse("C7"), 0.15f);
        return c.Finish(fadeOut: 0.06);
    }

    /// <summary>Spray-can hiss sweeping upward under a shower of sparkles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundData PaintBought()
    {
        var c = new Clip(0.85);
        var rng = new Noise(0x5B8A);
        Svf bp = default;
        var spray = new float[Dsp.Frames(0.6)];
        for (int i = 0; i < spray.Length; i++)
        {
            double t = (double)i / Dsp.Rate;
            // The filter is retuned once every 16 samples to save work; sample 0 is included, so
            // it is set before first use. The centre climbs exponentially from 1800 Hz through
            // 6840 Hz at 0.5 s to about 8900 Hz at the end of the spray.
            if ((i & 15) == 0) bp.Set(1800 * Math.Pow(3.8, t / 0.5), 0.9);
            // A 25 ms rise, a hold until 0.42 s, then a decay with a 50 ms time constant. By the
            // end of the 0.6 s buffer the level is down to about 3%, so the spray stops without an
            // audible cut.
            double env = Math.Min(1, t / 0.025) * (t < 0.42 ? 1 : Math.Exp(-(t - 0.42) / 0.05));
            double rattle = 1 + 0.3 * Math.Sin(2 * Math.PI * 23 * t);
            spray[i] = bp.Bp(rng.Next()) * (float)(env * rattle);
        }
        c.Add(spray, 0, 0.9f);
        int[] scale = [84, 86, 88, 91, 93, 96, 98, 100, 103, 105];
        var ping = new Bell(0.1, 1.0, 0.9);
        var glint = new Bell(0.16, 3.5, 1.2);
        for (int k = 0; k < 16; k++)
        {
            double at = 0.03 + 0.034 * k + 0.012 * rng.Unit();
            // k / 2 is integer division and steps from 0 to 7, so the sparkles climb the scale
            // while the random offset scatters them. The cap keeps the index inside the ten-entry
            // table.
            int idx = Math.Min(scale.Length - 1, k / 2 + rng.Range(3));
            c.Note(k % 3 == 0 ? glint : ping, at, 0, scale[idx], 0.22f + 0.1f * rng.Unit());
        }
        c.Note(glint, 0.58, 0, 108, 0.3f);
        c.Note(ping, 0.58, 0, 103, 0.2f);
        return c.Finish(fadeOut: 0.05);
    }

    /// <summary>Power-up: revving saw sweep, 8-bit arpeggio climb, noise whoosh and a top ding.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundData SpeedUpgrade()
    {
        var c = new Clip(0.85);
        var rng = new Noise(0x5EED);
        Osc a = new(0), b = new(0.5), sub = new(0);
        Svf lp = default, nb = default;
        double trem = 0;
        var sweep = new float[Dsp.Frames(0.8)];
        for (int i = 0; i < sweep.Length; i++)
        {
            double t = (double)i / Dsp.Rate;
            // Sweep progress, which reaches 1 at 0.55 s and stays there, so the pitch holds still
            // while the envelope dies away.
            double u = Math.Min(1, t / 0.55);
            // Rises 3.2 octaves, from 110 Hz to about 1011 Hz. The power of 1.3 makes the climb
            // start slowly: halfway through, at u = 0.5, it has reached only about 271 Hz.
            double f = 110 * Math.Pow(2, 3.2 * Math.Pow(u, 1.3));
            if ((i & 15) == 0)
            {
                lp.Set(Math.Min(f * 7, 12000), 1.6);
                nb.Set(Math.Min(f * 5, 14000), 1.5);
            }
            // The tremolo speeds up from 9 to 35 Hz, so its phase is accumulated like that of the
            // oscillators.
            trem += (9 + 26 * u) / Dsp.Rate;
            // The two branches meet without a jump: u is already 1 by 0.58 s, so the first ends at
            // 0.6 + 0.4 = 1, where the decay begins.
            double env = Math.Min(1, t / 0.02) * (t < 0.58 ? 0.6 + 0.4 * u : Math.Exp(-(t - 0.58) / 0.06));
            // Two saws 0.4% above and below f beat slowly against each other, at 0.88 Hz when f is
            // 110, over a square wave an octave lower.
            float tone = lp.Lp(0.5f * (a.Saw(f * 1.004 / Dsp.Rate) + b.Saw(f * 0.996 / Dsp.Rate))) + 0.4f * sub.Square(f * 0.5 / Dsp.Rate);
            float whoosh = nb.Bp(rng.Next()) * 0.8f;
            sweep[i] = (tone * (float)(0.8 + 0.2 * Dsp.Sin(trem)) + whoosh * (float)u) * (float)env;
        }
        c.Add(sweep, 0, 0.6f);
        var chip = new Pluck(1500, 6000, 0.05, 1.0);
        string[] arp = ["C4", "E4", "G4", "C5", "E5", "G5", "C6", "E6", "G6", "C7"];
        for (int k = 0; k < arp.Length; k++) c.Note(chip, 0.05 * k, 0.04, Pitch.Parse(arp[k]), 0.3f);
        var bell = new Bell(0.16, 2.0, 1.2);
        c.Note(bell, 0.56, 0, Pitch.Parse("C7"), 0.45f);
        c.Note(bell, 0.56, 0, Pitch.Parse("G7"), 0.2f);
        return c.Finish(fadeOut: 0.06);
    }

    /// <summary>Three equal "ready" beeps at 0.5, 2.0, 3.5 s and a higher, longer "GO" at 5.5 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundData Countdown()
    {
        // Exactly long enough for the last tone: it starts at 5.5 s, is held for 0.72 s and has
        // the 0.08 s tail that Beep appends. Lengthen that tone and this must grow too, or the end
        // is cut.
        var c = new Clip(6.3);
        // Rendered once and mixed in three times, which works because Add only reads its source.
        var beep = Beep(880, 0.2, [1.0]);
        foreach (var at in new[] { 0.5, 2.0, 3.5 }) c.Add(beep, at, 1f);
        c.Add(Beep(1760, 0.72, [1.0, 0.45, 0.3]), 5.5, 0.9f);
        return c.Finish(fadeOut: 0.02);
    }

    /// <summary>Victory fanfare: brass triplet pickup, climb and a held C major hit with roll and crash.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundData LevelComplete()
    {
        var c = new Clip(2.55);
        // Seconds per beat. The tables below hold start times and lengths in seconds, already
        // multiplied by it, and the final hit falls at 4 * beat = 1.6 s.
        const double beat = 0.4;
        var brass = new Brass(3600, 0.22);
        var horns = new Brass(2200, 0.15);
        var bass = new SynthBass(220, 800, 0.12, 1.0, 1.3);
        var snare = new Snare(220, 0.05, 0.12, 0, 1.0, 8000);
        var kick = new Kick(130, 50, 0.03, 0.3, 0.3, 1.6);
        var crash = new Cymbal(0.7, 3800, 0.35, 370);
        var timp = new Tom(0.35);

        (double at, double len, string note)[] melody =
        [
            (0, beat / 3, "G4"), (beat / 3, beat / 3, "C5"), (2 * beat / 3, beat / 3, "E5"),
            (beat, beat, "G5"), (2 * beat, beat / 2, "E5"), (2.5 * beat, beat / 2, "G5"),
            (3 * beat, beat / 2, "A5"), (3.5 * beat, beat / 2, "B5"), (4 * beat, 2.1 * beat, "C6"),
        ];
        // Notes sound for 90% of their slot, which leaves a small gap so that each attack is
        // heard.
        foreach (var (at, len, note) in melody) c.Note(brass, at, len * 0.9, Pitch.Parse(note), 0.5f, 0.8f);
        c.Note(brass, 4 * beat, 2.1 * beat, Pitch.Parse("G5"), 0.3f, 0.7f);

        (double at, double len, string chord, string root)[] harmony =
        [
            (beat, 2 * beat, "C4 E4 G4", "C3"), (3 * beat, beat / 2, "F4 A4 C5", "F2"),
            (3.5 * beat, beat / 2, "G4 B4 D5", "G2"), (4 * beat, 2.1 * beat, "C4 E4 G4 C5", "C2"),
        ];
        foreach (var (at, len, chord, root) in harmony)
        {
            foreach (var n in Pitch.ParseAll(chord)) c.Note(horns, at, len * 0.95, n, 0.22f, 0.5f);
            c.Note(bass, at, len * 0.95, Pitch.Parse(root), 0.3f);
        }
        c.Note(kick, beat, 0, 0, 0.5f);
        c.Note(timp, beat, 0, Pitch.Parse("G2"), 0.4f);
        // Ten strokes 40 ms apart fill the fourth beat, from 1.2 to 1.56 s, and swell from 0.1 to
        // 0.46 in gain, leading straight into the hit at 1.6 s.
        for (int k = 0; k < 10; k++) c.Note(snare, 3 * beat + k * beat / 10, 0, 0, 0.1f + 0.04f * k);
        c.Note(kick, 4 * beat, 0, 0, 0.6f);
        c.Note(timp, 4 * beat, 0, Pitch.Parse("C2"), 0.5f);
        c.Note(crash, 4 * beat, 0, 0, 0.35f);
        return c.Finish(fadeOut: 0.15);
    }

    /// <summary>Race lost: slow chromatic fall G-F#-F-E over C, D, Dm, Am.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundData GameOver()
    {
        var c = new Clip(2.1);
        const double step = 0.36;
        var horn = new Brass(1500, 0.35);
        var lastHorn = new Brass(1500, 0.45, fall: -1.5);
        var pad = new Pad(900, 10, 0.05, 0.3);
        var bass = new RoundBass();
        string[] line = ["G4", "F#4", "F4", "E4"];
        string[] chords = ["C3 E3 G3", "D3 F#3 A3", "D3 F3 A3", "A2 C3 E3"];
        string[] roots = ["C2", "D2", "D2", "A1"];
        for (int k = 0; k < 4; k++)
        {
            // The first three chords stop at 92% of their step. The last starts at 1.08 s and is
            // held until 1.90 s, just where the 0.2 s fade of the 2.1 s clip begins.
            double at = k * step, len = k == 3 ? 0.82 : step * 0.92;
            c.Note(k == 3 ? lastHorn : horn, at, len, Pitch.Parse(line[k]), 0.9f, k == 3 ? 0.35f : 0.5f);
            foreach (var n in Pitch.ParseAll(chords[k])) c.Note(pad, at, len, n, 0.18f, 0.3f);
            c.Note(bass, at, len, Pitch.Parse(roots[k]), 0.28f);
        }
        c.Note(new Kick(90, 45, 0.04, 0.3, 0.0, 1.2), 3 * step, 0, 0, 0.35f);
        return c.Finish(fadeOut: 0.2);
    }

    /// <summary>Two-note rising chime.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundData Checkpoint()
    {
        var c = new Clip(0.5);
        var chime = new Bell(0.12, 1.0, 1.4);
        var shine = new Bell(0.18, 3.5, 0.8);
        c.Note(chime, 0, 0, Pitch.Parse("E6"), 0.5f);
        c.Note(chime, 0.075, 0, Pitch.Parse("B6"), 0.55f);
        c.Note(shine, 0.075, 0, Pitch.Parse("E7"), 0.18f);
        return c.Finish(fadeOut: 0.08);
    }

    // ---- the cars: tyres, walls and knocks ----

    /// <summary>
    /// Tyres sliding: a rubbery screech near 1.1 kHz from two tyres a little apart in pitch,
    /// wandering and rough the way stick-slip is, over a thin hiss. A one-second loop; the race
    /// bends its pitch a little with the slide.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundData TyreSqueal()
    {
        // n frames are the loop itself; the x frames beyond are the overhang that Loop blends into
        // the start.
        int n = Dsp.Frames(1.0), x = Dsp.Frames(0.12), total = n + x;
        var raw = new float[total];
        // Three movements at different speeds, with separate seeds so that they do not follow one
        // another.
        var drift = Wander(total, 2.5, 0x5A11);
        var jitter = Wander(total, 30, 0x5A12);
        var grain = Wander(total, 55, 0x5A13);
        var rng = new Noise(0x5A14);
        Svf hiss = default;
        double pa = 0, pb = 0.37;
        for (int i = 0; i < total; i++)
        {
            if ((i & 15) == 0) hiss.Set(2500 + 300 * drift[i], 3);
            // Wander is scaled to an RMS of 1, so a typical drift moves the pitch by 4.5%, from
            // 1120 to about 1170 Hz, and jitter adds about 1%.
            double f = 1120 * (1 + 0.045 * drift[i] + 0.01 * jitter[i]);
            float a = Dsp.Sin(pa) + 0.42f * Dsp.Sin(2 * pa + 0.3) + 0.2f * Dsp.Sin(3 * pa + 1.1) + 0.07f * Dsp.Sin(5 * pa);
            float b = Dsp.Sin(pb) + 0.3f * Dsp.Sin(2 * pb + 0.8) + 0.12f * Dsp.Sin(3 * pb);
            pa += f / Dsp.Rate;
            // The second tyre runs 6.5% higher, near 1193 Hz. Jitter enters with the opposite
            // sign, which keeps the gap between the two from staying constant.
            pb += f * 1.065 * (1 - 0.006 * jitter[i]) / Dsp.Rate;
            // Wander can go beyond 1 either way, so it is clamped before it sets a level: rough
            // stays within 0.56 to 1 and sway within 0.6 to 1. As sway lifts one tyre, 1.6 - sway
            // lowers the other.
            float rough = 0.78f + 0.22f * Math.Clamp(grain[i], -1f, 1f);
            float sway = 0.8f + 0.2f * Math.Clamp(drift[i], -1f, 1f);
            raw[i] = rough * (0.6f * a * sway + 0.38f * b * (1.6f - sway)) + 0.5f * hiss.Bp(rng.Next());
        }
        return Loop(raw, n, x);
    }

    /// <summary>
    /// A car rubbing along a wall: grit striking a few metal panel modes in bursts, a low grind
    /// under it and the odd crackle of sparks. A 1.2-second loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundData WallScrape()
    {
        int n = Dsp.Frames(1.2), x = Dsp.Frames(0.15), total = n + x;
        var raw = new float[total];
        var rng = new Noise(0x5C2A);
        var wobble = Wander(total, 4, 0x5C2B);
        var grind = Wander(total, 180, 0x5C2C);
        double[] modes = [520, 1190, 1870, 2640, 3720, 5150];
        float[] weights = [1.0f, 0.8f, 0.6f, 0.5f, 0.35f, 0.25f];
        // Svf is a value type that holds its own filter state, so the elements must be used in
        // place through the index. Working on a copy would lose the state from sample to sample.
        var bank = new Svf[modes.Length];
        for (int k = 0; k < modes.Length; k++) bank[k].Set(modes[k], 9);
        Svf grit = default, crackleHp = default, top = default;
        grit.Set(3200, 0.8);
        crackleHp.Set(4500, 0.7);
        top.Set(9000, 0.7);
        double burst = 0, burstMul = Dsp.Decay(0.006), crackle = 0, crackleMul = Dsp.Decay(0.0015);
        // The first burst fires on sample 0, while the first crackle waits 50 ms.
        int nextBurst = 0, nextCrackle = Dsp.Frames(0.05);
        for (int i = 0; i < total; i++)
        {
            // stick-slip: the car catches and lets go some forty times a second
            if (i >= nextBurst)
            {
                burst = 0.5 + 0.5 * rng.Unit();
                // The gap is drawn anew each time: a draw of 0.5 gives 27 ms, or about 37 bursts a
                // second.
                nextBurst = i + Dsp.Frames(0.012 + 0.03 * rng.Unit());
            }
            if (i >= nextCrackle)
            {
                crackle = 0.6 + 0.4 * rng.Unit();
                nextCrackle = i + Dsp.Frames(0.03 + 0.12 * rng.Unit());
            }
            // One noise sample per frame feeds the metal, grit and crackle layers alike, so they
            // move together as one contact.
            float white = rng.Next();
            // The constant 0.35 keeps the panels sounding between bursts, when burst has decayed
            // almost to nothing.
            float excite = white * (float)(0.35 + burst);
            float metal = 0;
            for (int k = 0; k < bank.Length; k++) metal += weights[k] * bank[k].Bp(excite);
            float y = 0.9f * metal * (0.8f + 0.2f * Math.Clamp(wobble[i], -1f, 1f))
                    + 0.35f * grit.Hp(white) * (float)(0.4 + burst)
                    + 0.28f * grind[i] * (float)(0.5 + burst)
                    + 0.5f * crackleHp.Hp(white) * (float)crackle;
            raw[i] = top.Lp(y);
            burst *= burstMul;
            crackle *= crackleMul;
        }
        return Loop(raw, n, x);
    }

    /// <summary>A knock of one car against another: a dull body thud, the slap of the panels and a short ring.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundData Thump()
    {
        var c = new Clip(0.32);
        var rng = new Noise(0x7B0B);
        Svf slap = default;
        slap.Set(650, 1.1);
        // Pairs of level and per-sample multiplier: pe drives the pitch drop, ae the body and ne
        // the slap noise. Each starts at 1 and is multiplied once a frame, after use.
        double ph = 0, pe = 1, peMul = Dsp.Decay(0.035), ae = 1, aeMul = Dsp.Decay(0.06), ne = 1, neMul = Dsp.Decay(0.014);
        double[] ring = [183, 412, 655];
        double[] ringDecay = [0.07, 0.05, 0.035];
        var rp = new double[ring.Length];
        int att = Dsp.Frames(0.001);
        for (int i = 0; i < c.Buf.Length; i++)
        {
            double t = (double)i / Dsp.Rate;
            // Falls from 122 Hz towards 52 Hz as pe decays.
            double f = 52 + 70 * pe;
            float body = Dsp.Sin(ph) * (float)ae;
            ph += f / Dsp.Rate;
            float panel = 0;
            for (int k = 0; k < ring.Length; k++)
            {
                panel += Dsp.Sin(rp[k]) * (float)Math.Exp(-t / ringDecay[k]);
                rp[k] += ring[k] / Dsp.Rate;
            }
            float knock = slap.Bp(rng.Next()) * (float)ne;
            float a = i < att ? (float)i / att : 1f;
            // The ramp is applied after the saturation, so the drive cannot flatten it and the
            // first sample is exactly zero.
            c.Buf[i] = Dsp.Saturate(1.6f * (body + 2.2f * knock + 0.3f * panel)) * a;
            pe *= peMul;
            ae *= aeMul;
            ne *= neMul;
        }
        return c.Finish(fadeOut: 0.04);
    }

    /// <summary>A hard hit on a wall: a deep boom, bodywork crumpling in a burst of crackles, a metal ring and some debris.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SoundData Crunch()
    {
        var c = new Clip(0.7);
        // This one generator serves the slam, the grains, the ring phases and the debris in turn.
        // Adding or removing a draw changes all the random values after it, and so the sound of
        // the later parts.
        var rng = new Noise(0xC7C4);
        // the boom and the first slam
        var boom = new float[Dsp.Frames(0.6)];
        Svf slam = default;
        slam.Set(1800, 0.6);
        double ph = 0, pe = 1, peMul = Dsp.Decay(0.05), ae = 1, aeMul = Dsp.Decay(0.11), ne = 1, neMul = Dsp.Decay(0.03);
        for (int i = 0; i < boom.Length; i++)
        {
            double f = 36 + 64 * pe;
            float a = Math.Min(1f, i / 40f);
            boom[i] = Dsp.Saturate(2f * (Dsp.Sin(ph) * (float)ae + 1.1f * slam.Lp(rng.Next()) * (float)ne)) * a;
            ph += f / Dsp.Rate;
            pe *= peMul;
            ae *= aeMul;
            ne *= neMul;
        }
        // The boom ends at 0.6 s, before the clip does and before the closing fade in Finish
        // begins at 0.64 s, so it needs its own fade to avoid a click.
        Dsp.FadeOut(boom, Dsp.Frames(0.1));
        c.Add(boom, 0, 0.6f);
        // crumpling: grains that thin out, darker as they go
        double at = 0.004;
        for (int k = 0; k < 16; k++)
        {
            // With a draw of 0.5 the random factor is 1, and the centre falls from 3200 Hz for the
            // first grain to about 660 Hz for the sixteenth.
            double hz = 3200 * Math.Pow(0.9, k) * (0.7 + 0.6 * rng.Unit());
            // Each grain has its own seed, so no two share the same noise, and later ones are
            // quieter: at 0.12 s the gain is down from 1.6 to about 0.59.
            c.Add(NoiseBurst(hz, 2.5, 0.005 + 0.01 * rng.Unit(), 0xC800u + (uint)k), at, 1.6f * (float)Math.Exp(-at / 0.12));
            // Gaps widen with k: for a draw of 0.5, from 17 ms after the first grain to 44.5 ms
            // after the last.
            at += 0.006 + 0.022 * rng.Unit() * (1 + k / 6.0);
        }
        // the panels ring
        var ring = new float[Dsp.Frames(0.68)];
        double[] modes = [231, 517, 884, 1392, 2110];
        for (int k = 0; k < modes.Length; k++)
        {
            // A random starting phase keeps the modes from lining up at the onset. Higher modes
            // die sooner, with the decay time going from 0.22 down to 0.10 s.
            double p = rng.Unit(), m = Dsp.Decay(0.22 - 0.03 * k), e = 1;
            for (int i = 0; i < ring.Length; i++)
            {
                ring[i] += Dsp.Sin(p) * (float)e * (1f - 0.12f * k) * Math.Min(1f, i / 60f);
                p += modes[k] / Dsp.Rate;
                e *= m;
            }
        }
        Dsp.FadeOut(ring, Dsp.Frames(0.2));
        c.Add(ring, 0.002, 0.12f);
        // debris
        var tink = new Bell(0.035, 2.3, 0.5);
        int[] notes = [93, 98, 96, 100];
        for (int k = 0; k < notes.Length; k++) c.Note(tink, 0.16 + 0.07 * k + 0.03 * rng.Unit(), 0, notes[k], 0.1f - 0.015f * k);
        return c.Finish(fadeOut: 0.06);
    }

    /// <summary>Smooth random movement of about <paramref name="hz"/>, scaled to an RMS of 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Wander(int frames, double hz, uint seed)
    {
        var outp = new float[frames];
        var rng = new Noise(seed);
        var a = new OnePole(hz);
        var b = new OnePole(hz);
        // settle the filters so the start is no quieter than the rest
        for (int i = 0; i < Dsp.Frames(4.0 / hz); i++) b.Lp(a.Lp(rng.Next()));
        for (int i = 0; i < frames; i++) outp[i] = b.Lp(a.Lp(rng.Next()));
        double mean = 0;
        foreach (var v in outp) mean += v;
        mean /= frames;
        // The mean must go before the RMS is taken, or a constant offset would count as movement.
        // An RMS of 1 is no limit on the peaks, so callers clamp where a range matters.
        for (int i = 0; i < frames; i++) outp[i] -= (float)mean;
        float rms = (float)Dsp.Rms(outp);
        if (rms > 0) Dsp.Scale(outp, 1f / rms);
        return outp;
    }

    /// <summary>
    /// Makes a loop of <paramref name="frames"/> frames out of a take that runs
    /// <paramref name="fade"/> frames longer: the overhang is faded into the start, so the end
    /// runs on into the start as the take itself ran on. The loop then starts at its quietest
    /// point near the join, and is freed of DC and levelled at -3 dBFS like the other effects.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static SoundData Loop(float[] take, int frames, int fade)
    {
        // The take must hold at least frames + fade samples, and fade must not exceed frames, or
        // the indexing below fails.
        var loop = new float[frames];
        Array.Copy(take, loop, frames);
        for (int i = 0; i < fade; i++)
        {
            // equal power: the two sides are unrelated noise and tone
            double u = (i + 0.5) / fade;
            // At the first sample the result is almost wholly take[frames], which follows on from
            // take[frames - 1] at the loop's end; by the last it is almost wholly the take's own
            // start. Halfway both gains are 0.707, so the squares still add up to 1, where a
            // linear blend would dip by 3 dB.
            loop[i] = (float)(loop[i] * Math.Sin(u * Math.PI / 2) + take[frames + i] * Math.Cos(u * Math.PI / 2));
        }
        double mean = 0;
        foreach (var v in loop) mean += v;
        mean /= frames;
        // Taking off one constant shifts all samples alike and so leaves the join intact.
        for (int i = 0; i < frames; i++) loop[i] -= (float)mean;
        int start = Master.QuietestStart(loop, loop, frames, Dsp.Frames(0.05));
        var outp = new float[frames];
        // Rotation changes only where playback begins: with 5 frames and a start of 3 the order is
        // 3, 4, 0, 1, 2. There are no edge fades as in Finish, since they would be heard as a dip
        // on every pass.
        for (int i = 0; i < frames; i++) outp[i] = loop[(start + i) % frames];
        float p = Dsp.Peak(outp);
        if (p > 0) Dsp.Scale(outp, (float)(Dsp.FromDb(-3) / p));
        return new SoundData(Dsp.Rate, 1, outp);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] NoiseBurst(double hz, double q, double decay, uint seed)
    {
        // The length follows the decay, at six times its value, so short bursts cost little. The
        // 20-sample ramp below softens the onset.
        var outp = new float[Dsp.Frames(decay * 6)];
        var rng = new Noise(seed);
        Svf bp = default;
        bp.Set(hz, q);
        double e = 1, m = Dsp.Decay(decay);
        for (int i = 0; i < outp.Length; i++)
        {
            outp[i] = bp.Bp(rng.Next()) * (float)e * Math.Min(1f, i / 20f);
            e *= m;
        }
        return outp;
    }

    /// <summary>Sine-and-soft-square tone with harmonics stacked at the given levels (octave, fifth above).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Beep(double hz, double length, double[] layers)
    {
        // The extra 0.08 s leaves room for the release, since the envelope is given only the held
        // length.
        int n = Dsp.Frames(length + 0.08);
        var outp = new float[n];
        var amp = new Adsr(0.004, 0.5, 0.8, 0.015, Dsp.Frames(length));
        // Layer k sounds at hz * ratios[k], so 1760 Hz with three layers gives 1760, 880 and 1320
        // Hz. There are three ratios and three oscillators, so layers may have at most three
        // entries.
        double[] ratios = [1.0, 0.5, 0.75];
        Span<Osc> osc = stackalloc Osc[3];
        var sq = new Osc(0);
        Svf lp = default;
        lp.Set(hz * 3, 0.7);
        for (int i = 0; i < n; i++)
        {
            float y = 0;
            for (int k = 0; k < layers.Length; k++)
            {
                double inc = hz * ratios[k] / Dsp.Rate;
                y += (float)layers[k] * (0.7f * osc[k].Sine(inc));
            }
            // The square wave is added at the base pitch whatever the layers are, softened by the
            // low-pass set at three times hz.
            y += 0.18f * lp.Lp(sq.Square(hz / Dsp.Rate));
            outp[i] = y * amp.Next();
        }
        return outp;
    }
}
