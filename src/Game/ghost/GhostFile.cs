using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using Game.Content.Cars;
using Platform.Storage;

namespace Game.Ghost;

/// <summary>
/// The ghost file, little-endian throughout:
///
///     "APXG"                      4 bytes
///     version                     u16 (1)
///     step length, s              f32
///     car, paint                  u8, u8
///     race time at the line, s    f32
///     lowest height, m            f32
///     circuit name                u8 length, then that many bytes of UTF-8
///     pose count                  u32
///     poses                       16 bytes each: x, z as f32; the height above the lowest in
///                                 cm as u16; heading, pitch and roll as i16, 65536 to a turn
///     CRC-32 of all before it     u32
///
/// A minute of racing (3000 poses) takes 48000 bytes. Reading takes nothing on trust: a file
/// of another kind or version, a damaged or cut one, or one whose count does not fit its
/// length, is turned down with the reason in words.
/// </summary>
public static class GhostFile
{
    public static ReadOnlySpan<byte> Magic => "APXG"u8;
    public const ushort Version = 1;
    public const int PoseBytes = 16;

    /// <summary>Most poses a file may hold: an hour of racing.</summary>
    public const int MaxPoses = 50 * 60 * 60;

    /// <summary>Longest circuit name kept.</summary>
    public const int MaxNameBytes = 64;

    /// <summary>Heights are kept in centimetres, angles in 65536ths of a turn.</summary>
    public const float HeightUnit = 0.01f, AngleUnit = 360f / 65536f;

    private const int FixedHeader = 4 + 2 + 4 + 1 + 1 + 4 + 4 + 1 + 4;

    /// <summary>The bytes of a file holding <paramref name="run"/>.</summary>
    public static byte[] Write(GhostRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var name = Encoding.UTF8.GetBytes(run.Circuit);
        if (name.Length > MaxNameBytes) throw new ArgumentException("The circuit's name is too long for a ghost file.", nameof(run));
        if (run.Count > MaxPoses) throw new ArgumentException("The run is too long for a ghost file.", nameof(run));
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < run.Count; i++) lowest = MathF.Min(lowest, run.Poses[i].Position.Y);
        lowest = run.Count == 0 ? 0f : MathF.Floor(lowest / HeightUnit) * HeightUnit;

        var bytes = new byte[FixedHeader + name.Length + run.Count * PoseBytes + 4];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        int at = 4;
        BinaryPrimitives.WriteUInt16LittleEndian(s[at..], Version); at += 2;
        BinaryPrimitives.WriteSingleLittleEndian(s[at..], run.StepLength); at += 4;
        s[at++] = (byte)run.Car;
        s[at++] = (byte)run.Paint;
        BinaryPrimitives.WriteSingleLittleEndian(s[at..], run.Time); at += 4;
        BinaryPrimitives.WriteSingleLittleEndian(s[at..], lowest); at += 4;
        s[at++] = (byte)name.Length;
        name.CopyTo(s[at..]); at += name.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], (uint)run.Count); at += 4;
        for (int i = 0; i < run.Count; i++)
        {
            ref readonly var p = ref run.Poses[i];
            BinaryPrimitives.WriteSingleLittleEndian(s[at..], p.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 4)..], p.Position.Z);
            float above = MathF.Round((p.Position.Y - lowest) / HeightUnit);
            BinaryPrimitives.WriteUInt16LittleEndian(s[(at + 8)..], (ushort)Math.Clamp(above, 0f, ushort.MaxValue));
            BinaryPrimitives.WriteInt16LittleEndian(s[(at + 10)..], Angle(p.Heading));
            BinaryPrimitives.WriteInt16LittleEndian(s[(at + 12)..], Angle(p.Pitch));
            BinaryPrimitives.WriteInt16LittleEndian(s[(at + 14)..], Angle(p.Roll));
            at += PoseBytes;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], Crc32.Of(s[..at]));
        return bytes;
    }

    /// <summary>The run a file holds, or null with the reason in <paramref name="problem"/>.</summary>
    public static GhostRun? Read(ReadOnlySpan<byte> s, out string? problem)
    {
        problem = null;
        if (s.Length < 4 || !s[..4].SequenceEqual(Magic)) return Fail("is not a ghost file", out problem);
        if (s.Length < 6) return Fail("is cut short", out problem);
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version != Version) return Fail("is of version " + version.ToString(CultureInfo.InvariantCulture) + ", not " + Version.ToString(CultureInfo.InvariantCulture), out problem);
        if (s.Length < FixedHeader + 4) return Fail("is cut short", out problem);
        int at = 6;
        float step = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4;
        int car = s[at++];
        int paint = s[at++];
        float time = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4;
        float lowest = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4;
        int nameLength = s[at++];
        if (s.Length < at + nameLength + 4 + 4) return Fail("is cut short", out problem);
        var nameBytes = s.Slice(at, nameLength); at += nameLength;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(s[at..]); at += 4;
        // the count is looked at before the checksum: a cut file says so, not that it is damaged
        if (count > MaxPoses) return Fail("says it holds " + count.ToString(CultureInfo.InvariantCulture) + " poses, more than an hour of racing", out problem);
        long expected = at + (long)count * PoseBytes + 4;
        if (s.Length < expected) return Fail("is cut short: " + count.ToString(CultureInfo.InvariantCulture) + " poses need " +
                                            expected.ToString(CultureInfo.InvariantCulture) + " bytes, it has " + s.Length.ToString(CultureInfo.InvariantCulture), out problem);
        if (s.Length > expected) return Fail("is longer than its " + count.ToString(CultureInfo.InvariantCulture) + " poses", out problem);
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(s[(s.Length - 4)..]);
        if (stored != Crc32.Of(s[..^4])) return Fail("is damaged (its checksum does not match)", out problem);
        if (!(step > 0f) || !float.IsFinite(step)) return Fail("has no step length", out problem);
        if (!(time > 0f) || !float.IsFinite(time)) return Fail("has no race time", out problem);
        if (!float.IsFinite(lowest)) return Fail("has no heights", out problem);
        if (count < 2) return Fail("holds no run", out problem);
        if (!CarCatalogue.Exists(car) || paint >= CarPaints.Count) return Fail("names a car or paint the garage does not have", out problem);
        string circuit;
        try { circuit = new UTF8Encoding(false, true).GetString(nameBytes); }
        catch (DecoderFallbackException) { return Fail("has a circuit name that is no text", out problem); }

        var poses = new GhostPose[count];
        for (int i = 0; i < poses.Length; i++)
        {
            float x = BinaryPrimitives.ReadSingleLittleEndian(s[at..]);
            float z = BinaryPrimitives.ReadSingleLittleEndian(s[(at + 4)..]);
            if (!float.IsFinite(x) || !float.IsFinite(z)) return Fail("has a pose that is not a place", out problem);
            float y = lowest + BinaryPrimitives.ReadUInt16LittleEndian(s[(at + 8)..]) * HeightUnit;
            poses[i] = new GhostPose(new Vector3(x, y, z),
                BinaryPrimitives.ReadInt16LittleEndian(s[(at + 10)..]) * AngleUnit,
                BinaryPrimitives.ReadInt16LittleEndian(s[(at + 12)..]) * AngleUnit,
                BinaryPrimitives.ReadInt16LittleEndian(s[(at + 14)..]) * AngleUnit);
            at += PoseBytes;
        }
        return new GhostRun(circuit, car, paint, time, step, poses, poses.Length);
    }

    /// <summary>Bytes a file of this many poses takes on a circuit of this name.</summary>
    public static int SizeOf(string circuit, int poses) => FixedHeader + Encoding.UTF8.GetByteCount(circuit) + poses * PoseBytes + 4;

    /// <summary>An angle in degrees as 65536ths of a turn, the nearest, any number of turns round.</summary>
    private static short Angle(float degrees) => unchecked((short)(long)Math.Round(degrees / (double)AngleUnit));

    private static GhostRun? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }
}
