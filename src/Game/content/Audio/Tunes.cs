/*
 * Composes four pieces of music in code and renders them to sample buffers. Each public render
 * method calls its matching song builder, which creates a fresh Song, so nothing is shared between
 * calls and repeated calls do the work again. A builder sets tempo and effects, adds instruments
 * as tracks, then writes notes onto those tracks with Chord, Line, Hits and Note. Positions are
 * counted in steps, 16 to a bar, so bar b starts at step b * 16. The bar count given to Song, the
 * loop limit, the chord tables and the melody strings must agree in length when a tune is changed.
 */
namespace Game.Content.Audio;

/// <summary>The menu tune and the three race tracks.</summary>
internal static class Tunes
{
    public static SoundData Menu() => MenuSong().Render();
    public static SoundData NeonHighway() => NeonHighwaySong().Render();
    public static SoundData NightCircuit() => NightCircuitSong().Render();
    public static SoundData Redline() => RedlineSong().Render();

    /// <summary>"Garage Lights": laid-back city-pop groove in D major, 104 BPM, swung 16ths.</summary>
    public static Song MenuSong()
    {
        var s = new Song(104, 16, swing: 0.2) { DelaySteps = 3, DelayFeedback = 0.4f, DelayWet = 0.45f, PumpDepth = 0.22f, PumpRelease = 0.3, TargetRmsDb = -15.5 };
        var kick = s.Add("kick", new Kick(115, 50, 0.03, 0.24, 0.12, 1.3), 1.2f);
        // The kick drives the ducking set by PumpDepth and PumpRelease; the tracks added with
        // pumped: true, here piano and pad, are the ones meant to dip under it.
        kick.TriggersPump = true;
        var snare = s.Add("snare", new Snare(230, 0.05, 0.1, 0.0, 0.75, 6500), 0.59f, pan: 0.05f, reverb: 0.7f);
        var hat = s.Add("hat", new Cymbal(0.028, 8000, 0.2), 0.5f, pan: 0.35f);
        var openHat = s.Add("open hat", new Cymbal(0.13, 7000, 0.25), 0.3f, pan: 0.35f);
        var shaker = s.Add("shaker", new Cymbal(0.02, 9500, 0.0), 0.28f, pan: -0.4f);
        var bass = s.Add("bass", new RoundBass(), 0.7f);
        var ep = s.Add("piano", new EPiano(), 0.34f, reverb: 0.35f, pumped: true);
        var pad = s.Add("pad", new Pad(950, 14, 0.35, 0.3), 0.2f, reverb: 0.5f, pumped: true);
        var lead = s.Add("lead", new SoftLead(), 0.255f, pan: 0.08f, delay: 0.42f, reverb: 0.3f);
        var bell = s.Add("bell", new Bell(0.45, 3.5, 1.6), 0.26f, pan: -0.3f, delay: 0.5f, reverb: 0.3f);

        // These voicings leave out their own root: G is B D F# A, with the G coming from the bass
        // as 31. Changing a chord therefore means changing its root number in the table too. Notes
        // are written low to high, which Low and the bell part depend on. Asus to A moves a single
        // note, D4 down to C#4.
        const string G = "B3 D4 F#4 A4", Fsm = "A3 C#4 E4 G#4", Em = "G3 B3 D4 F#4", Asus = "G3 B3 D4 E4", A = "G3 B3 C#4 E4", Bm = "A3 C#4 D4 F#4";
        // (first half, second half, roots) per bar
        (string, string, int, int)[] bars =
        [
            (G, G, 31, 31), (Fsm, Fsm, 30, 30), (Em, Em, 28, 28), (Asus, A, 33, 33),
            (G, G, 31, 31), (Fsm, Fsm, 30, 30), (Em, Em, 28, 28), (Asus, A, 33, 33),
            (Bm, Bm, 35, 35), (G, G, 31, 31), (Em, Em, 28, 28), (Fsm, Fsm, 30, 30),
            (Bm, Bm, 35, 35), (G, G, 31, 31), (Em, A, 28, 33), (Asus, A, 33, 33),
        ];

        // The limit must match the 16 rows of the bars table, since each row is read by index and
        // a larger limit would run off the end.
        for (int b = 0; b < 16; b++)
        {
            var (c1, c2, r1, r2) = bars[b];
            int at = b * 16;
            // Compares the voicing text, not the roots. An (Asus, A) bar takes the split branch
            // although both of its roots are 33.
            if (c1 == c2)
            {
                // The piano lengths stop half a step short of the next attack: 0 to 5.5, 6 to 7.5,
                // then 10 to 15.5. This keeps repeated chords separate and stops the bar spilling
                // into the next one.
                s.Chord(ep, at, 5.5, c1, 0.9f, 0.7f);
                s.Chord(ep, at + 6, 1.5, c1, 0.6f, 0.45f);
                s.Chord(ep, at + 10, 5.5, c1, 0.75f, 0.6f);
                // Low cuts the text at its last space, so "B3 D4 F#4 A4" becomes "B3 D4 F#4". It
                // relies on the highest note being written last, and a voicing with no space would
                // throw.
                s.Chord(pad, at, 16, Low(c1), 0.8f);
            }
            else
            {
                s.Chord(ep, at, 5.5, c1, 0.9f, 0.7f);
                s.Chord(ep, at + 6, 1.5, c1, 0.6f, 0.45f);
                // The second chord lands on step 8, where the harmony changes, instead of step 10.
                // The short stab before it ends at 7.5, so the two chords don't overlap.
                s.Chord(ep, at + 8, 7.5, c2, 0.8f, 0.65f);
                s.Chord(pad, at, 8, Low(c1), 0.8f);
                s.Chord(pad, at + 8, 8, Low(c2), 0.8f);
            }
            s.Line(bass, at, "0 - - . . . 0 -", 1, 0.95f, r1);
            // The second half opens on the fifth when the root stays put, but on 0 when it moves,
            // so a new root is heard right on the change. In the (Em, A) bar that is 28 followed
            // by 33.
            s.Line(bass, at + 8, r1 == r2 ? "7 - . . 12 - 7 -" : "0 - . . 12 - 7 -", 1, 0.85f, r2);

            s.Hits(kick, b, b % 2 == 0 ? "x.........x....." : "x......o..x.....");
            s.Hits(snare, b, b % 4 == 3 ? "....x.......x.go" : "....x.......x...", 0.9f);
            // Odd bars leave steps 14 and 15 of the closed hat empty to make room for the open
            // hat, which plays on step 14. Edit the two patterns together.
            s.Hits(hat, b, b % 2 == 1 ? "xgogxgogxgogxg.." : "xgogxgogxgogxgog", 1f, humanizeVel: 0.12);
            if (b % 2 == 1) s.Hits(openHat, b, "..............x.");
            if (b >= 8) s.Hits(shaker, b, "gogxgogxgogxgogx", 1f, humanizeVel: 0.2);
            if (b >= 8)
            {
                var top = Pitch.ParseAll(c1);
                // Indexes from the end of the parsed voicing, so the bell follows the upper chord
                // notes. For Bm these are F#4 raised one octave to F#5, and D4 raised two octaves
                // to D6.
                s.Note(bell, at + 6, 1, top[^1] + 12, 0.8f);
                s.Note(bell, at + 14, 1, top[^2] + 24, 0.6f);
            }
        }

        // Eight tokens per bar at 2 steps each fill the 16 steps, and four bars on each source
        // line make the full 16 bars. Adding or dropping a token shifts what follows against the
        // chords.
        s.Line(lead, 0, "B4 - D5 - F#5 - - E5 | - - C#5 - A4 - - - | B4 - D5 - G5 - - F#5 | - - E5 - C#5 - - - | " +
                        "B4 - D5 - F#5 - A5 - | - - F#5 - E5 - C#5 - | D5 - - - B4 - D5 - | E5 - - - - - . . | " +
                        "D5 - C#5 - D5 - F#5 - | - - E5 - D5 - B4 - | D5 - - - E5 - G5 - | F#5 - - - - - . . | " +
                        "D5 - C#5 - D5 - A5 - | - - F#5 - E5 - D5 - | B4 - D5 - E5 - C#5 - | D5 - - - C#5 - - -",
            2, 0.9f, perBar: 8);
        return s;
    }

    /// <summary>"Neon Highway": driving synthwave in A minor, 124 BPM, pumping side-chain.</summary>
    public static Song NeonHighwaySong()
    {
        var s = new Song(124, 16) { PumpDepth = 0.6f, PumpRelease = 0.24, DelaySteps = 3, DelayFeedback = 0.35f, TargetRmsDb = -14 };
        var kick = s.Add("kick", new Kick(170, 47, 0.032, 0.26, 0.35, 1.8), 1.0f);
        kick.TriggersPump = true;
        var snare = s.Add("snare", new Snare(185, 0.07, 0.1, 0.09, 1.0, 8500), 0.55f, reverb: 0.8f);
        var clap = s.Add("clap", new Clap(), 0.48f, pan: 0.1f, reverb: 0.5f);
        var hat = s.Add("hat", new Cymbal(0.032, 7500, 0.35), 0.44f, pan: 0.3f);
        var openHat = s.Add("open hat", new Cymbal(0.15, 6500, 0.4), 0.27f, pan: -0.25f);
        var crash = s.Add("crash", new Cymbal(0.6, 4000, 0.3, 370), 0.48f, pan: -0.3f, reverb: 0.3f);
        var tom = s.Add("tom", new Tom(0.2), 0.5f, reverb: 0.4f);
        var riser = s.Add("riser", new Riser(500, 9000), 0.25f, reverb: 0.5f);
        var bass = s.Add("bass", new SynthBass(180, 1500, 0.09, 1.6, 1.6), 0.55f, pumped: true);
        var pad = s.Add("pad", new Pad(2300, 18, 0.06, 0.3), 0.22f, reverb: 0.35f, pumped: true);
        var arp = s.Add("arp", new Pluck(450, 4200, 0.2), 0.16f, pan: -0.2f, delay: 0.5f, pumped: true);
        var lead = s.Add("lead", new Lead(1400, 3000, 9), 0.51f, delay: 0.35f, reverb: 0.25f);

        // The voicings are inverted so that neighbouring chords share notes: A3 C4 E4 to A3 C4 F4
        // moves one voice. The lowest written note is often not the root, so the bass reads the
        // roots table, which must stay in step with this one.
        string[] chords = ["A3 C4 E4", "A3 C4 F4", "G3 C4 E4", "G3 B3 D4", "A3 C4 E4", "A3 C4 F4", "G3 B3 D4", "G#3 B3 E4"];
        int[] roots = [33, 29, 36, 31, 33, 29, 31, 28];
        int[] arpOrder = [0, 1, 2, 3, 2, 1, 2, 3];

        for (int b = 0; b < 16; b++)
        {
            int c = b % 8, at = b * 16;
            s.Chord(pad, at, 15.5, chords[c], b < 4 ? 0.75f : 0.9f, 0.5f);
            // Plays eight notes two steps apart, alternating root and octave: in bar 0 that is 33,
            // 45, 33, 45 and so on. The last argument climbs from 0.2 to 0.5 over four bars, then
            // starts again.
            for (int e = 0; e < 8; e++)
                s.Note(bass, at + 2 * e, 1.6, roots[c] + (e % 2 == 1 ? 12 : 0), e % 2 == 0 ? 1f : 0.8f, 0.2f + 0.1f * (b % 4));
            var notes = Pitch.ParseAll(chords[c]);
            // Builds four arpeggio tones from three chord notes by repeating the lowest an octave
            // higher. A3 C4 E4 gives A4 C5 E5 A5, and arpOrder plays them up, down and up again.
            // Each chord in the table needs at least three notes.
            int[] tones = [notes[0] + 12, notes[1] + 12, notes[2] + 12, notes[0] + 24];
            // i / 8 is integer division, so the last argument rises once per half bar. Over four
            // bars it goes from 0.15 to 0.85 in steps of 0.1, then resets.
            for (int i = 0; i < 16; i++)
                s.Note(arp, at + i, 0.8, tones[arpOrder[i % 8]], i % 4 == 0 ? 1f : 0.75f, 0.15f + 0.1f * ((b % 4) * 2 + i / 8));

            s.Hits(kick, b, "x...x...x...x...");
            s.Hits(clap, b, "....x.......x...");
            // The last bar drops the second snare hit so the toms can fill steps 8 to 15, four at
            // pitch 55 and then four at 47. Two Hits calls are needed because each one carries a
            // single pitch.
            if (b == 15)
            {
                s.Hits(snare, b, "....x...........");
                s.Hits(tom, b, "........xoxo....", 1f, 55);
                s.Hits(tom, b, "............xoxx", 1f, 47);
            }
            else s.Hits(snare, b, b == 7 ? "....x.......x.og" : "....x.......x...");
            if (b < 4) s.Hits(hat, b, "x.o.x.o.x.o.x.o.", 1f, humanizeVel: 0.1);
            else
            {
                // This pattern rests on steps 2, 6, 10 and 14, exactly where the open hat plays.
                s.Hits(hat, b, "xo.oxo.oxo.oxo.o", 1f, humanizeVel: 0.1);
                s.Hits(openHat, b, "..x...x...x...x.");
            }
            if (b % 8 == 0) s.Note(crash, at, 1, 60, 1f);
            // The riser lasts the whole 16 steps of bars 7 and 15. The first one runs straight
            // into the crash at bar 8.
            if (b % 8 == 7) s.Note(riser, at, 16, 60, b == 15 ? 1f : 0.7f);
        }

        s.Line(lead, 0, "A5 - - - - - - - | . . . . . . . . | . . . . . . . . | . . . . . . . . | " +
                        "E5 - - D5 C5 - A4 - | F5 - - E5 C5 - A4 - | D5 - - C5 B4 - G4 - | G#4 - - - B4 - E5 - | " +
                        "E5 - - D5 E5 - A5 - | G5 - F5 - E5 - C5 - | D5 - - C5 D5 - G5 - | F5 - E5 - D5 - B4 - | " +
                        "E5 - - D5 E5 - A5 - | C6 - B5 - A5 - F5 - | G5 - - - D5 - G5 - | G#5 - - - - - B5 -",
            2, 0.9f, tone: 0.5f, perBar: 8);
        return s;
    }

    /// <summary>"Night Circuit": liquid drum-and-bass breakbeat in F minor, 174 BPM, reese bass.</summary>
    public static Song NightCircuitSong()
    {
        var s = new Song(174, 24, swing: 0.06) { DelaySteps = 3, DelayFeedback = 0.42f, ReverbSize = 1.15, ReverbFeedback = 0.84f, TargetRmsDb = -14 };
        var kick = s.Add("kick", new Kick(150, 52, 0.022, 0.18, 0.5, 2.2), 1.07f);
        var snare = s.Add("snare", new Snare(205, 0.05, 0.12, 0.0, 1.0, 9500), 0.61f, reverb: 0.35f);
        var hat = s.Add("hat", new Cymbal(0.03, 8000, 0.25), 0.34f, pan: 0.25f);
        var shaker = s.Add("shaker", new Cymbal(0.018, 9000, 0.0), 0.24f, pan: -0.35f);
        var ride = s.Add("ride", new Cymbal(0.3, 5000, 0.6, 420), 0.19f, pan: -0.2f);
        var crash = s.Add("crash", new Cymbal(0.7, 3800, 0.3, 370), 0.34f, pan: 0.3f, reverb: 0.3f);
        var riser = s.Add("riser", new Riser(400, 10000), 0.24f, reverb: 0.5f);
        var bass = s.Add("reese", new Reese(), 0.44f);
        var pad = s.Add("pad", new Pad(1300, 22, 0.25, 0.35), 0.2f, reverb: 0.55f);
        var stab = s.Add("stab", new Pluck(700, 2600, 0.16, 1.5), 0.28f, pan: 0.15f, delay: 0.35f, reverb: 0.3f);
        var bell = s.Add("bell", new Bell(0.22, 3.5, 1.8), 0.2f, pan: 0.3f, delay: 0.5f, reverb: 0.3f);
        var lead = s.Add("lead", new Lead(1100, 2600, 12, 0.3), 0.52f, delay: 0.4f, reverb: 0.35f);

        // As in the menu tune, no voicing contains its root; the bass supplies it from roots at
        // the same index.
        string[] chords = ["Ab3 C4 Eb4 G4", "Ab3 C4 F4", "Ab3 C4 Db4 F4", "G3 Bb3 E4"];
        int[] roots = [29, 37, 34, 36];

        for (int b = 0; b < 24; b++)
        {
            // Integer division holds each chord for two bars, so the four chords take eight bars
            // and come round three times in 24. Bar 10, for example, gives 5 % 4 = 1.
            int c = (b / 2) % 4, at = b * 16;
            bool first = b % 2 == 0;
            // Pad and bass are written once per pair of bars because their parts span both: the
            // bass line has 32 one-step tokens. Writing them in the second bar as well would stack
            // them on themselves.
            if (first)
            {
                s.Chord(pad, at, 31.5, chords[c], b < 8 ? 0.7f : 0.8f, 0.5f);
                string line = b >= 16 ? "0 - - - - - - - - - 0 - - - 12 - | 0 - - 12 - - 0 - - - 7 - - 0 - -"
                                      : "0 - - - - - - - - - 0 - - - 12 - | 0 - - - - - - 7 - - 0 - - - - .";
                s.Line(bass, at, line, 1, 1f, roots[c], tone: 0.3f + 0.15f * ((b / 2) % 4), perBar: 16);
            }
            var notes = Pitch.ParseAll(chords[c]);
            if (b >= 8)
            {
                if (first) { s.Chord(stab, at + 6, 1.2, chords[c], 0.8f); s.Chord(stab, at + 14, 1.2, chords[c], 0.6f); }
                else s.Chord(stab, at + 6, 1.2, chords[c], 0.7f);
            }
            // The bell plays in the first and last eight bars and leaves the middle eight to the
            // stabs. With four notes the index runs 0, 3, 2, 1 and starts from 1 in the second bar
            // of a pair. With three notes the step of 3 wraps to the same index, so the bar
            // repeats one note.
            if (b < 8 || b >= 16)
                for (int e = 0; e < 8; e++)
                    s.Note(bell, at + 2 * e, 1.5, notes[(e * 3 + (first ? 0 : 1)) % notes.Length] + 12, e % 2 == 0 ? 0.9f : 0.6f);

            s.Hits(kick, b, first ? "x.........x....." : "x.x.......x.....");
            // Bar 23 also satisfies b % 8 == 7, so it has to be tested first or its longer closing
            // roll would be replaced by the ordinary fill.
            if (b == 23) s.Hits(snare, b, "....x...o.o.xxXX");
            else if (b % 8 == 7) s.Hits(snare, b, "....x..g....x.ox");
            else s.Hits(snare, b, first ? "....x..g.g..x..." : "....x.......x.g.");
            s.Hits(hat, b, "o.x.o.x.o.x.o.x.", 1f, humanizeVel: 0.1);
            if (b >= 8) s.Hits(shaker, b, "gogogogogogogogo", 1f, humanizeVel: 0.25);
            if (b >= 16) s.Hits(ride, b, "x...x...x...x...");
            if (b % 8 == 0) s.Note(crash, at, 1, 60, 1f);
            if (b % 8 == 7) s.Note(riser, at, 16, 60, 0.8f);
        }

        // Starts at bar 8 and has 16 bars of eight two-step tokens, ending with bar 23.
        s.Line(lead, 8 * 16, "C5 - - Eb5 - - F5 - | G5 - - - F5 - Eb5 - | F5 - - Eb5 - - C5 - | Ab4 - - - - - . . | " +
                             "Db5 - - C5 - - Bb4 - | C5 - - - Db5 - F5 - | E5 - - - - - G5 - | E5 - - - - - . . | " +
                             "C6 - - Bb5 - - Ab5 - | G5 - - - F5 - Eb5 - | F5 - - Ab5 - - C6 - | Bb5 - - Ab5 - - . . | " +
                             "Db6 - - C6 - - Bb5 - | Ab5 - - - F5 - Ab5 - | G5 - - - E5 - - - | C5 - - - - - . .",
            2, 0.9f, perBar: 8);
        return s;
    }

    /// <summary>"Redline": rock in E minor, 150 BPM, double-tracked power chords.</summary>
    public static Song RedlineSong()
    {
        var s = new Song(150, 16) { DelaySteps = 3, DelayFeedback = 0.3f, ReverbSize = 0.9, TargetRmsDb = -13.5 };
        var kick = s.Add("kick", new Kick(125, 55, 0.02, 0.2, 0.7, 2.0), 1.07f);
        var snare = s.Add("snare", new Snare(210, 0.08, 0.15, 0.0, 1.0, 7500), 0.52f, reverb: 0.5f);
        var hat = s.Add("hat", new Cymbal(0.05, 6500, 0.5), 0.5f, pan: 0.3f);
        var ride = s.Add("ride", new Cymbal(0.3, 4500, 0.7, 420), 0.23f, pan: -0.3f);
        var crash = s.Add("crash", new Cymbal(0.8, 3500, 0.35, 360), 0.37f, pan: 0.35f, reverb: 0.2f);
        var tom = s.Add("tom", new Tom(0.25), 0.55f, reverb: 0.4f);
        var bass = s.Add("bass", new PickBass(), 0.6f);
        var gtrL = s.Add("guitar L", new Guitar([0, 7, 12], 5, 9, 4000, 0x11), 0.5f, pan: -0.8f);
        // The right guitar gets different settings from the left as well as the opposite pan, so
        // the two sides are not copies of one signal.
        var gtrR = s.Add("guitar R", new Guitar([0, 7, 12], 7, 10, 3700, 0x22), 0.5f, pan: 0.8f);
        var lead = s.Add("lead", new GuitarLead(7, 3200), 0.48f, delay: 0.3f, reverb: 0.35f);

        // The riff is split into two strings that interlock: where this one rests, riffOpen plays,
        // and the reverse. A Line call takes one tone and one legato value, so muted and open
        // notes need separate calls. Moving a note in one string means freeing its place in the
        // other.
        const string riffMute = "E2 E2 E2 E2 E2 E2 . . | E2 E2 E2 E2 . . . . | E2 E2 E2 E2 E2 E2 . . | . . . . . . . .";
        const string riffOpen = ". . . . . . G2 A2 | . . . . D3 - C3 - | . . . . . . G2 A2 | B2 - - - A2 - B2 -";
        const string riffOpenEnd = ". . . . . . G2 A2 | . . . . D3 - C3 - | . . . . . . G2 A2 | B2 - - - - - - -";
        // Follows the combined guitar riff an octave lower, so a change to the muted or open
        // string belongs here too.
        const string riffBass = "E1 E1 E1 E1 E1 E1 G1 A1 | E1 E1 E1 E1 D2 - C2 - | E1 E1 E1 E1 E1 E1 G1 A1 | B1 - - - A1 - B1 -";
        const string riffBassEnd = "E1 E1 E1 E1 E1 E1 G1 A1 | E1 E1 E1 E1 D2 - C2 - | E1 E1 E1 E1 E1 E1 G1 A1 | B1 - - - - - - -";
        const string chorus = "C3 - - C3 - - C3 - | D3 - - D3 - - D3 - | E2 - - E2 - - E2 - | E2 - - E2 - - E2 - | " +
                              "C3 - - C3 - - C3 - | D3 - - D3 - - D3 - | B2 - - B2 - - B2 - | B2 - - B2 - - . .";
        const string chorusBass = "C2 C2 C2 C2 C2 C2 C2 C2 | D2 D2 D2 D2 D2 D2 D2 D2 | E1 E1 E1 E1 E1 E1 E1 E1 | E1 E1 E1 E1 E1 E1 G1 A1 | " +
                                  "C2 C2 C2 C2 C2 C2 C2 C2 | D2 D2 D2 D2 D2 D2 D2 D2 | B1 B1 B1 B1 B1 B1 B1 B1 | B1 B1 B1 B1 B1 B1 . .";

        // double-tracked: the right take is a touch late
        foreach (var (g, late) in new[] { (gtrL, 0.0), (gtrR, 0.007) })
        {
            s.Line(g, 0, riffMute, 2, 0.85f, tone: 0f, legato: 0.7, perBar: 8, nudgeSeconds: late);
            s.Line(g, 0, riffOpen, 2, 1f, tone: 1f, legato: 0.95, perBar: 8, nudgeSeconds: late);
            s.Line(g, 64, riffMute, 2, 0.85f, tone: 0f, legato: 0.7, perBar: 8, nudgeSeconds: late);
            // The second pass uses the ending variant, which holds B2 through bar 7 instead of
            // moving on to A2, leaving space for the tom fill before the chorus at step 128.
            s.Line(g, 64, riffOpenEnd, 2, 1f, tone: 1f, legato: 0.95, perBar: 8, nudgeSeconds: late);
            s.Line(g, 128, chorus, 2, 1f, tone: 1f, legato: 0.95, perBar: 8, nudgeSeconds: late);
        }
        s.Line(bass, 0, riffBass, 2, 0.9f, legato: 0.85, perBar: 8);
        s.Line(bass, 64, riffBassEnd, 2, 0.9f, legato: 0.85, perBar: 8);
        s.Line(bass, 128, chorusBass, 2, 0.9f, legato: 0.85, perBar: 8);

        s.Line(lead, 64, "E5 - - - - - G5 A5 | B5 - - - A5 - G5 - | E5 - - - - - G5 A5 | F#5 - - - - - - -", 2, 0.85f, perBar: 8);
        s.Line(lead, 128, "E5 - - D5 - - E5 - | F#5 - - E5 - - D5 - | B4 - - - - - - - | G4 - A4 - B4 - D5 - | " +
                          "E5 - - D5 - - E5 - | F#5 - - G5 - - A5 - | B5 - - - - - A5 - | F#5 - - - - - . .", 2, 0.95f, perBar: 8);

        for (int b = 0; b < 16; b++)
        {
            int at = b * 16;
            bool chorusBar = b >= 8;
            s.Hits(kick, b, chorusBar ? "x.....x...x....." : "x.......x.x.....");
            // Bar 7 is the fill into the chorus: one snare hit, then toms falling through pitches
            // 57, 52 and 45 on steps 8 to 15.
            if (b == 7)
            {
                s.Hits(snare, b, "....x...........");
                s.Hits(tom, b, "........xo......", 1f, 57);
                s.Hits(tom, b, "..........xo....", 1f, 52);
                s.Hits(tom, b, "............xoxx", 1f, 45);
            }
            else if (b == 15) s.Hits(snare, b, "....x...ooxxxxXX");
            else s.Hits(snare, b, "....x.......x...");
            if (chorusBar) s.Hits(ride, b, "x.o.x.o.x.o.x.o.");
            else s.Hits(hat, b, "x.o.x.o.x.o.x.o.", 1f, humanizeVel: 0.08);
            if (b == 0 || b == 8 || b == 12) s.Note(crash, at, 1, 60, 1f);
        }
        return s;
    }

    /// <summary>All but the top note of a voicing (pads stay under the piano).</summary>
    static string Low(string voicing) => voicing[..voicing.LastIndexOf(' ')];
}
