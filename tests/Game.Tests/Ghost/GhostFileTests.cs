/*
 * Checks the way of a ghost from recorded poses on a GhostTape, through a GhostRun and its bytes
 * in GhostFile, to the GhostLibrary that keeps the fastest run of each circuit. The library tests
 * work in a temporary folder and collect the library's messages in a list, so they can compare
 * exact lines and the files left behind. Several put something wrong in a ghost's place before
 * calling Load or Offer. A second library opened on the same folder shows what really reached the
 * disk, because the first may answer from memory.
 */
using System.Buffers.Binary;
using System.Numerics;
using Game.Ghost;
using Platform.Storage;
using Xunit;

namespace Game.Tests.Ghost;

/// <summary>The ghost file in bytes, and the circuits' ghosts kept in a folder of their own or in memory.</summary>
public sealed class GhostFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one has its own folder and an empty
    /// log.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ghosts-").FullName;
    private readonly List<string> _log = new();

    /// <summary>
    /// Runs after the test method has returned, when its using variables are already disposed; a
    /// folder that was locked during the test can be deleted by then.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A null folder makes a library that keeps its ghosts in memory.
    /// </summary>
    private GhostLibrary Library(bool onDisk = true) => new(onDisk ? _folder : null, _log.Add);

    /// <summary>
    /// Repeats the library's own naming. Tests that plant a file must first create the ghosts
    /// folder, since nothing has been saved yet.
    /// </summary>
    private string FileOf(string circuit) => Path.Combine(_folder, "ghosts", circuit + ".ghost");

    // Heights in the file are in centimetres, angles in 65536ths of a turn (0.0055°).
    private const float HeightTolerance = 0.005f, AngleTolerance = 0.003f;

    /// <summary>
    /// The X and Z values are sums of powers of two and are expected back exactly; heights and
    /// angles are rounded by the file. The last two headings lie on either side of 180°, which the
    /// blending test needs.
    /// </summary>
    private static readonly GhostPose[] Three =
    [
        new(new Vector3(12.5f, 3.214f, -40.125f), 0f, 0f, 0f),
        new(new Vector3(13.75f, 3.3f, -38.5f), 179.99f, -2.5f, 1.25f),
        new(new Vector3(-1024.0625f, 120.777f, 2048.5f), -90.123f, 10.004f, -7.77f),
    ];

    /// <summary>
    /// The finishing time is given separately from the poses: three poses 0.02 s apart go with 71.5
    /// s here, and the file accepts that.
    /// </summary>
    private static GhostRun Run(float time, string circuit = "GamePlay2", int car = 3, int paint = 4) =>
        new(circuit, car, paint, time, 0.02f, Three, Three.Length);

    /// <summary>Two angles in degrees the same but for whole turns and this much.</summary>
    private static void SameAngle(float expected, float actual)
    {
        // The remainder keeps the sign of the difference and lies between -360 and 360, so one
        // fold brings it within half a turn. For example, -90.123° that returns as 269.877°
        // differs by 360° and counts as the same.
        float d = (actual - expected) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        Assert.InRange(d, -AngleTolerance, AngleTolerance);
    }

    [Fact]
    public void A_run_comes_back_from_its_bytes_with_its_poses_within_the_steps_of_the_file()
    {
        var bytes = GhostFile.Write(Run(71.5f));
        // 25 bytes of header, the circuit's 9 letters, 16 a pose and the checksum
        Assert.Equal(25 + 9 + 3 * 16 + 4, bytes.Length);
        Assert.Equal("APXG"u8.ToArray(), bytes[..4]);

        var back = GhostFile.Read(bytes, out var problem);
        Assert.Null(problem);
        Assert.NotNull(back);
        Assert.Equal("GamePlay2", back.Circuit);
        Assert.Equal(3, back.Car);
        Assert.Equal(4, back.Paint);
        // Time and step are compared without a tolerance, so the file must not round them.
        Assert.Equal(71.5f, back.Time);
        Assert.Equal(0.02f, back.StepLength);
        Assert.Equal(3, back.Count);
        for (int i = 0; i < 3; i++)
        {
            var (want, got) = (Three[i], back.Poses[i]);
            Assert.Equal(want.Position.X, got.Position.X);
            Assert.Equal(want.Position.Z, got.Position.Z);
            Assert.InRange(got.Position.Y - want.Position.Y, -HeightTolerance, HeightTolerance);
            SameAngle(want.Heading, got.Heading);
            SameAngle(want.Pitch, got.Pitch);
            SameAngle(want.Roll, got.Roll);
        }
    }

    [Fact]
    public void A_minute_of_racing_takes_under_64_kilobytes()
    {
        // 60 s at 0.02 s a step makes 3,000 poses. They take 48,000 bytes, and the header, name
        // and checksum add 25, 9 and 4 to give 48,038.
        var poses = new GhostPose[3000];
        for (int i = 0; i < poses.Length; i++) poses[i] = new GhostPose(new Vector3(i * 0.9f, 5f + i * 0.01f, -i * 0.4f), i * 0.2f, 1f, -1f);
        var bytes = GhostFile.Write(new GhostRun("GamePlay2", 0, 8, 60f, 0.02f, poses, poses.Length));
        Assert.Equal(48038, bytes.Length);
        Assert.True(bytes.Length <= 64 * 1024);
        Assert.Equal(3000, GhostFile.Read(bytes, out _)!.Count);
    }

    [Fact]
    public void The_tape_holds_three_minutes_and_doubles_its_room_past_them_keeping_what_it_holds()
    {
        var tape = new GhostTape();
        Assert.Equal(9000, tape.Room);
        // The room of 9,000 is 180 s at 0.02 s a step. The 9,001st pose is the first that does not
        // fit and makes the room double.
        for (int i = 0; i < 9001; i++) tape.Add(new GhostPose(new Vector3(i, 0f, -i), i % 360, 0f, 0f));
        Assert.Equal(18000, tape.Room);
        Assert.Equal(9001, tape.Count);
        // The last pose recorded before the tape grew, which must survive the move to the larger
        // room.
        Assert.Equal(new Vector3(8999f, 0f, -8999f), tape[8999].Position);
        var run = tape.ToRun("GamePlay4", 9, 8, 180.02f);
        Assert.Equal(9001, run.Count);
        // The run's array is as long as its count, without the tape's spare room.
        Assert.Equal(9001, run.Poses.Length);
        // 9,001 poses have 9,000 steps between them, so the length is 180 s and not the 180.02 s
        // passed as the time.
        Assert.Equal(180f, run.Length, 3);
        tape.Clear();
        // Clearing empties the tape but keeps its larger room for the next recording. The run made
        // before must still have its poses.
        Assert.Equal((0, 18000), (tape.Count, tape.Room));
        Assert.Equal(new Vector3(9000f, 0f, -9000f), run.Poses[9000].Position);
    }

    [Fact]
    public void The_checksum_is_the_crc_32_of_zip()
    {
        // The standard check value of CRC-32 for these nine digits. A checksum with another
        // polynomial, start value or bit order would not give it.
        Assert.Equal(0xCBF43926u, Crc32.Of("123456789"u8));
        Assert.Equal(0u, Crc32.Of(ReadOnlySpan<byte>.Empty));
    }

    [Fact]
    public void Between_two_steps_the_pose_is_blended_and_the_heading_goes_the_short_way_round()
    {
        var run = Run(10f);
        // PoseAt counts in steps, not seconds: 0.5 is halfway between the first two poses. X is
        // then (12.5 + 13.75) / 2 = 13.125.
        var half = run.PoseAt(0.5f);
        Assert.Equal(13.125f, half.Position.X);
        Assert.Equal(3.257f, half.Position.Y, 5);
        Assert.Equal(-39.3125f, half.Position.Z);
        // from 0° to 179.99° the short way is to the right
        Assert.Equal(89.995f, half.Heading, 3);
        // -90.123° is the same heading as 269.877°, and halfway from 179.99° to that is 224.9335°.
        // A plain average of the two stored numbers would give about 45°, facing the wrong way.
        var across = run.PoseAt(1.5f);
        // from 179.99° to −90.123°: on through 180°, not back through 0°
        SameAngle(224.9335f, across.Heading);
        // Before the first step and after the last one the run stands at its end poses.
        Assert.Equal(Three[0].Position, run.PoseAt(-3f).Position);
        Assert.Equal(Three[2].Position, run.PoseAt(99f).Position);
    }

    // Offsets in the file of GamePlay2's ghost: the version at 4, the count at 30, the first pose at 34.
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "another magic", b => { b[0] = (byte)'X'; return b; }, "is not a ghost file" },
        { "empty", _ => Array.Empty<byte>(), "is not a ghost file" },
        { "another version", b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 2); return b; }, "is of version 2, not 1" },
        { "a wrong checksum", b => { b[^1] ^= 0x40; return b; }, "is damaged (its checksum does not match)" },
        { "a pose changed", b => { b[40] ^= 0x01; return b; }, "is damaged (its checksum does not match)" },
        { "cut in its poses", b => b[..60], "is cut short: 3 poses need 86 bytes, it has 60" },
        { "cut in its header", b => b[..12], "is cut short" },
        { "a count past an hour", b => { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(30), 0xFFFFFFFF); return b; }, "says it holds 4294967295 poses, more than an hour of racing" },
        { "a count too many", b => { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(30), 4); return b; }, "is cut short: 4 poses need 102 bytes, it has 86" },
        { "a count too few", b => { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(30), 2); return b; }, "is longer than its 2 poses" },
        { "bytes after its end", b => [.. b, 0], "is longer than its 3 poses" },
    };

    /// <summary>
    /// The messages also fix the order of the checks. Changing the version or the count breaks the
    /// checksum as well, yet the file must be reported for its version or length, so the checksum
    /// comes after them. The sizes follow from 34 bytes before the poses, 16 for each and 4 after:
    /// 3 poses need 86, 4 need 102, and 2 need 70, which makes an 86-byte file too long.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_moved_aside_with_one_line(string what, Func<byte[], byte[]> damage, string said)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FileOf("GamePlay2"))!);
        // Some rows change the array in place and others return a new one, so it is the returned
        // array that counts.
        var bytes = damage(GhostFile.Write(Run(71.5f)));
        File.WriteAllBytes(FileOf("GamePlay2"), bytes);
        var library = Library();
        Assert.True(library.Load("GamePlay2") is null, "a file with " + what + " was taken");
        // The end of the new name varies, hence the pattern; exactly one match means the file was
        // moved once.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FileOf("GamePlay2"))!, "GamePlay2.ghost.damaged-*"));
        Assert.Equal("The ghost " + FileOf("GamePlay2") + " " + said + " and was moved to " + aside + ".", Assert.Single(_log));
        // The file is kept unchanged under its new name, so nothing of it is lost.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // said once: the next race on the circuit finds nothing there
        Assert.Null(library.Load("GamePlay2"));
        Assert.Single(_log);
    }

    [Theory]
    [InlineData(9, 8, null)]   // the garage's last car in its own look
    [InlineData(0, 0, null)]
    [InlineData(10, 8, "names a car or paint the garage does not have")]
    [InlineData(9, 9, "names a car or paint the garage does not have")]
    [InlineData(255, 255, "names a car or paint the garage does not have")]
    public void A_ghost_of_a_car_or_paint_the_garage_does_not_have_is_turned_down(int car, int paint, string? problem)
    {
        // Write accepts car 10 and gives it a valid checksum, so it is Read that turns the ghost
        // down, for its content. The highest numbers taken are 9 for a car and 8 for a paint.
        var back = GhostFile.Read(GhostFile.Write(Run(71.5f, car: car, paint: paint)), out var said);
        Assert.Equal(problem, said);
        Assert.Equal(problem is null, back is not null);
        if (back is not null) Assert.Equal((car, paint), (back.Car, back.Paint));
    }

    /// <summary>
    /// Something else in the ghost file's place, and under the ghosts' folder's own name: set aside
    /// with one line, never written through; the folder a link points into stays as it was.
    /// </summary>
    [Theory]
    // what is put there, in place of the file or of the ghosts' folder; the line that loading says
    [InlineData("folder", false, "is a folder, not a file")]
    [InlineData("pipe", false, "is a named pipe, not a file")]
    [InlineData("socket", false, "is a socket, not a file")]
    [InlineData("link to a file", false, "is not a ghost file")]
    [InlineData("link to a folder", false, "is a folder, not a file")]
    [InlineData("dangling link", false, null)]
    [InlineData("link to a folder", true, null)]
    [InlineData("dangling link", true, null)]
    [InlineData("pipe", true, null)]
    public void Something_else_in_the_place_of_a_ghost_or_its_folder_is_set_aside_and_never_written_through(string kind, bool ofTheFolder, string? said)
    {
        string ghosts = Path.Combine(_folder, "ghosts");
        // Lies beside the test's folder, not in it, so it stays out of the entries searched there.
        // Dispose does not reach it, which is why the finally block deletes it.
        string elsewhere = _folder + "-elsewhere";
        try
        {
            // The ghosts folder has to exist to hold an odd entry in the file's place, but must be
            // absent when the entry takes the folder's own name.
            if (!ofTheFolder) Directory.CreateDirectory(ghosts);
            Platform.Tests.Storage.OddEntries.Make(kind, ofTheFolder ? ghosts : FileOf("GamePlay2"), elsewhere);
            // Taken before the library runs, to show at the end that nothing was written through a
            // link.
            var theirs = Platform.Tests.Storage.OddEntries.Snapshot(elsewhere);
            var library = Library();

            Assert.Null(library.Load("GamePlay2"));
            // A dangling link, or something else in the folder's place, looks like a missing ghost
            // to Load, which stays silent. A folder that is not one is reported by the Offer
            // below.
            if (said is null) Assert.Empty(_log);
            else
            {
                var aside = Assert.Single(Directory.GetFileSystemEntries(ghosts, "GamePlay2.ghost.damaged-*"));
                Assert.Equal("The ghost " + FileOf("GamePlay2") + " " + said + " and was moved to " + aside + ".", Assert.Single(_log));
            }
            // Loading may already have written its line, so the check after the offer skips what
            // was there.
            int before = _log.Count;
            Assert.Equal(new GhostOffer(true, null), library.Offer(Run(71.5f)));
            if (ofTheFolder)
            {
                var aside = Assert.Single(Directory.GetFileSystemEntries(_folder, "ghosts.aside-*"));
                // The message names the link's target, and a dangling one points to an entry
                // called not-yet that does not exist.
                string what = kind == "pipe" ? "a named pipe" : "a symbolic link to " + (kind == "dangling link" ? Path.Combine(elsewhere, "not-yet") : elsewhere);
                Assert.Equal("The ghosts' folder " + ghosts + " was " + what + ", not a folder, and was moved to " + aside + ".", Assert.Single(_log.Skip(before)));
            }
            // A new library has nothing in memory, so the time it gives must come from the file.
            Assert.Equal(71.5f, new GhostLibrary(_folder, _log.Add).Load("GamePlay2")!.Time);
            // LinkTarget is null for anything that is not a link, so both the folder and the file
            // are now real ones.
            Assert.Null(new FileInfo(ghosts).LinkTarget);
            Assert.Null(new FileInfo(FileOf("GamePlay2")).LinkTarget);
            Assert.Equal(theirs, Platform.Tests.Storage.OddEntries.Snapshot(elsewhere));
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    [Fact]
    public void A_file_of_another_circuit_is_moved_aside_with_one_line()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FileOf("GamePlay2"))!);
        // A sound file with a matching checksum under the wrong name: the circuit stored inside it
        // is what gives it away.
        File.WriteAllBytes(FileOf("GamePlay2"), GhostFile.Write(Run(71.5f, circuit: "GamePlay1")));
        var library = Library();
        Assert.Null(library.Load("GamePlay2"));
        // No file was ever there, so this finds nothing and adds no line to the log.
        Assert.Null(library.Load("GamePlay4"));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FileOf("GamePlay2"))!, "GamePlay2.ghost.damaged-*"));
        Assert.Equal(["The ghost " + FileOf("GamePlay2") + " is of the circuit GamePlay1 instead of GamePlay2 and was moved to " + aside + "."], _log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_faster_run_takes_the_place_of_the_ghost(bool onDisk)
    {
        var library = Library(onDisk);
        Assert.True(library.Offer(Run(71.5f, car: 2)).Kept);
        Assert.False(library.Offer(Run(75.25f, car: 5)).Kept);
        // An equal time does not replace the ghost; the earlier run stays. The different car
        // numbers show which run is kept.
        Assert.False(library.Offer(Run(71.5f, car: 6)).Kept);
        Assert.Equal((71.5f, 2), (library.Load("GamePlay2")!.Time, library.Load("GamePlay2")!.Car));
        Assert.True(library.Offer(Run(64.75f, car: 7)).Kept);
        Assert.Equal((64.75f, 7), (library.Load("GamePlay2")!.Time, library.Load("GamePlay2")!.Car));
        // each circuit has its own
        Assert.True(library.Offer(Run(90f, circuit: "GamePlay1")).Kept);
        Assert.Equal(64.75f, library.Load("GamePlay2")!.Time);
        Assert.Empty(_log);
        Assert.Equal(onDisk, File.Exists(FileOf("GamePlay2")));
        // no temporary file stays
        Assert.Equal(onDisk ? new[] { FileOf("GamePlay1"), FileOf("GamePlay2") } : [],
            Directory.Exists(Path.Combine(_folder, "ghosts")) ? Directory.GetFileSystemEntries(Path.Combine(_folder, "ghosts")).Order() : []);
    }

    [Fact]
    public void A_damaged_ghost_gives_way_to_the_next_finished_run()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FileOf("GamePlay2"))!);
        // The library is not asked to load first, so Offer itself has to find the bad file and
        // move it aside. Otherwise the slow 99 s run would have nothing to replace.
        File.WriteAllBytes(FileOf("GamePlay2"), "not a ghost"u8.ToArray());
        var library = Library();
        Assert.True(library.Offer(Run(99f)).Kept);
        Assert.Equal(99f, library.Load("GamePlay2")!.Time);
        // The one line is about the damaged file; saving the run adds none.
        Assert.Single(_log);
    }

    [Fact]
    public void On_a_full_disk_the_run_is_the_ghost_until_the_game_closes_and_the_offer_says_why()
    {
        using var disk = Platform.Tests.Storage.FullDisk.Make();
        Assert.True(disk is not null, "a tmpfs could not be mounted (the tests run as root)");
        var library = new GhostLibrary(disk.Path, _log.Add);
        Assert.Equal(new GhostOffer(true, null), library.Offer(Run(80f)));
        // Filled after the first ghost is saved, so the next one fails to replace a file that is
        // already there.
        disk.Fill();

        // Kept is true although the save failed: the run was faster and is used from memory. The
        // second value tells the caller why it is not on the disk.
        Assert.Equal(new GhostOffer(true, "the disk is full"), library.Offer(Run(71.5f, car: 6)));
        // for this run it is the ghost; the file keeps the one before
        Assert.Equal((71.5f, 6), (library.Load("GamePlay2")!.Time, library.Load("GamePlay2")!.Car));
        // 75 s beats the 80 s in the file but not the 71.5 s in memory, so the comparison must use
        // the ghost in memory.
        Assert.Equal(new GhostOffer(false, null), library.Offer(Run(75f)));
        Assert.Empty(_log);
        disk.Free();
        // The failed save must leave the old file whole, and freeing space does not write the
        // newer run afterwards.
        Assert.Equal(80f, new GhostLibrary(disk.Path, _log.Add).Load("GamePlay2")!.Time);
        // A leftover from the failed save would appear here as a second file.
        Assert.Equal(new[] { Path.Combine(disk.Path, "ghosts", "GamePlay2.ghost") }, Directory.GetFiles(Path.Combine(disk.Path, "ghosts")));
    }

    [Fact]
    public void In_a_folder_that_may_not_be_changed_the_ghost_kept_there_drives_and_a_new_run_says_it_was_not_saved()
    {
        // Saved by a library that is then dropped, before the folder is locked, so the later Load
        // has to read the file.
        new GhostLibrary(_folder, _log.Add).Offer(Run(80f));
        // Disposed when the method ends, which is before Dispose deletes the folder around it.
        using var locked = Platform.Tests.Storage.Unchangeable.Make(Path.Combine(_folder, "ghosts"));
        Assert.True(locked is not null, "the folder could not be made unchangeable");
        var library = Library();
        Assert.Equal(80f, library.Load("GamePlay2")!.Time);
        Assert.Equal(new GhostOffer(true, "permission denied"), library.Offer(Run(71.5f)));
        Assert.Equal(71.5f, library.Load("GamePlay2")!.Time);
        // A failed save is told through the offer's result, not through the log.
        Assert.Empty(_log);
    }
}
