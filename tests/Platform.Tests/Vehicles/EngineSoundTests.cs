/*
 * Checks when car engines are heard, how loud they are and how their note changes. The scene tests
 * open a TwoCars race on the headless backend, run some frames and then read a sound's volume or
 * stream, or the audio events the backend has recorded. The note itself is judged without a scene,
 * by filling a buffer from an EngineSynth and measuring it. TwoCars assigns its fields inside the
 * callback that RaceFixture.Open runs while loading the scene, so they are ready once its
 * constructor returns.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Vehicles;
using Xunit;

namespace Platform.Tests.Vehicles;

public class EngineSoundTests
{
    /// <summary>The player's car at the origin, another car some way off, a camera behind the player.</summary>
    private sealed class TwoCars : IDisposable
    {
        public readonly RaceFixture Race;
        public VehicleController Player = null!, Other = null!;
        public EngineSound PlayerSound = null!, OtherSound = null!;
        public SceneNode Camera = null!;

        /// <summary>
        /// The camera stands 6 m behind the player and 2 m up, so a car at otherAt = 2 is about 8.2
        /// m from it and one at 400 about 406 m.
        /// </summary>
        public TwoCars(float otherAt, float volumeMax = 0.8f, bool camera = true)
        {
            Race = RaceFixture.Open((s, _) =>
            {
                Player = RaceFixture.Car(s, "Player", Vector3.Zero);
                Player.engineVolumeMax = volumeMax;
                PlayerSound = Player.Node.Add(new EngineSound { IsPlayer = true });
                Other = RaceFixture.Car(s, "Other", new Vector3(0f, 0f, otherAt));
                Other.engineVolumeMax = volumeMax;
                OtherSound = Other.Node.Add(new EngineSound());
                if (camera)
                {
                    Camera = s.Root("Camera");
                    Camera.LocalPosition = new Vector3(0f, 2f, -6f);
                    Camera.Add(new Camera());
                }
            });
        }

        public IReadOnlyList<AudioEvent> Events => Race.T.Backend.Audio.Events;

        public void Dispose() => Race.Dispose();
    }

    [Fact]
    public void The_engine_plays_while_the_car_is_shown_and_stops_when_hidden_or_destroyed()
    {
        using var t = new TwoCars(20f);
        Assert.Contains(t.Events, e => e.Kind == AudioEventKind.StreamStart && e.Source == "engine Player");
        Assert.Contains(t.Events, e => e.Kind == AudioEventKind.StreamStart && e.Source == "engine Other");
        Assert.True(t.OtherSound.Stream!.IsPlaying);

        t.Other.Node.SetActive(false);
        Assert.False(t.OtherSound.Stream.IsPlaying);
        Assert.Equal(AudioEventKind.StreamStop, t.Events[^1].Kind);
        t.Other.Node.SetActive(true);
        Assert.True(t.OtherSound.Stream.IsPlaying);
        // Showing the car again adds a second start event; the first is still in the list, hence
        // 2.
        Assert.Equal(2, t.Events.Count(e => e.Kind == AudioEventKind.StreamStart && e.Source == "engine Other"));

        t.Player.Node.Destroy();
        t.Race.Frame();
        Assert.Equal(AudioEventKind.StreamStop, t.Events[^1].Kind);
        Assert.Equal("engine Player", t.Events[^1].Source);
        Assert.Null(t.PlayerSound.Stream);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void No_engine_is_louder_than_its_cars_maximum_and_the_players_is_at_it(float max)
    {
        using var t = new TwoCars(3f, max);
        // Five times full volume would break the maximum unless the sound caps it, even at max =
        // 0, where both engines must be silent.
        t.OtherSound.othersVolume = 5f;
        t.Race.Run(0.2f);
        Assert.Equal(max, t.PlayerSound.Volume, 4);
        Assert.True(t.OtherSound.Volume <= max);
    }

    [Theory]
    [InlineData(1f, 0.8f)]
    [InlineData(0.5f, 0.4f)]
    [InlineData(0f, 0f)]
    [InlineData(3f, 0.8f)]       // never above the car's own maximum
    [InlineData(float.NaN, 0.8f)]
    public void The_volume_the_game_sets_scales_the_players_engine(float scale, float heard)
    {
        using var t = new TwoCars(3f);
        // TwoCars gives the car a maximum of 0.8, so 0.5 is heard as 0.4, while 3 would make 2.4
        // and is held at 0.8. NaN counts as no scaling, not as silence.
        t.PlayerSound.volumeScale = scale;
        t.Race.Run(0.1f);
        Assert.Equal(heard, t.PlayerSound.Volume, 4);
    }

    [Fact]
    public void Other_cars_fade_with_distance_from_the_camera()
    {
        float VolumeAt(float z)
        {
            using var t = new TwoCars(z);
            t.Race.Run(0.1f);
            return t.OtherSound.Volume;
        }
        float near = VolumeAt(2f), mid = VolumeAt(60f), far = VolumeAt(400f);
        Assert.True(near > mid && mid > far, $"{near} {mid} {far}");
        // Exactly zero, so the fade has to end in silence and not just grow faint.
        Assert.Equal(0f, far);
        Assert.True(near > 0.3f);

        // the camera moving up to the far car brings it back
        using var moved = new TwoCars(400f);
        moved.Camera.Position = new Vector3(0f, 2f, 395f);
        moved.Race.Run(0.1f);
        Assert.True(moved.OtherSound.Volume > 0.3f);
    }

    [Fact]
    public void The_note_rises_with_the_revs_and_stays_within_full_scale()
    {
        static (int Crossings, float Peak, float Rms) Listen(float revs, float load)
        {
            var synth = new EngineSynth { Revs = revs, Load = load };
            var buffer = new float[22050];
            // This first pass is thrown away: the second call writes over the same buffer, so the
            // synth's start-up does not count in the measurements.
            synth.Fill(buffer, 22050);
            synth.Fill(buffer, 22050); // settled
            int up = 0;
            float peak = 0f, sum = 0f;
            // crossings of the low-passed signal count the firing rhythm
            float lp = 0f, last = 0f;
            for (int i = 0; i < buffer.Length; i++)
            {
                // Each sample moves lp 5% of the way to the signal, which smooths out fast wiggles
                // that would add crossings of their own.
                lp += (buffer[i] - lp) * 0.05f;
                // Upward crossings alone are counted, so one full swing counts once.
                if (last <= 0f && lp > 0f) up++;
                last = lp;
                peak = MathF.Max(peak, MathF.Abs(buffer[i]));
                sum += buffer[i] * buffer[i];
            }
            return (up, peak, MathF.Sqrt(sum / buffer.Length));
        }
        var idle = Listen(0.05f, 0f);
        var high = Listen(0.9f, 1f);
        Assert.True(high.Crossings > idle.Crossings * 3, $"{idle.Crossings} vs {high.Crossings}");
        Assert.True(idle.Peak <= 1f && high.Peak <= 1f);
        Assert.True(idle.Rms > 0.05f && high.Rms > idle.Rms * 0.8f);
    }

    [Fact]
    public void The_engine_follows_its_cars_revs()
    {
        using var t = new TwoCars(20f);
        t.Player.Node.Add(new Pedals { Throttle = 1f });
        t.Race.Run(3f);
        var synth = (EngineSynth)t.PlayerSound.Generator;
        // Exact equality, as the synth is expected to hold the very figure the car shows after the
        // last frame.
        Assert.Equal(t.Player.Revs, synth.Revs);
        Assert.True(synth.Load > 0.9f);
    }
}
