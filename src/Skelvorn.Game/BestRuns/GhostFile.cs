/*
 * Turns a recorded ghost run into a self-checking byte array and back, with no file access of its
 * own. Encode sizes the array from the car and sample counts, walks the samples with a running
 * offset, and seals the result with a checksum. Decode tests signature, version, counts, exact
 * length and checksum in that order before it builds a run and fills it sample by sample. Both
 * walk the same layout by hand, so a change to one side or to the size formulas must be made in
 * all of them. The CRC table is the only shared data, built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Skelvorn.Game.BestRuns;

/// <summary>
/// The ghost file of one level, little-endian:
/// <code>
/// "SKGH"  u16 version  u16 reserved (0)
/// i32 level  i32 coaster  i32 carCount  i32 sampleCount  i32 runTimeMs  i32 reserved (0)
/// sampleCount × { f32 time; f32×3 lead position; u32 lead rotation;
///                 (carCount − 1) × { i16×3 position from the lead car, mm; u32 rotation } }
/// u32 CRC-32 of everything before it
/// </code>
/// A rotation is a unit quaternion packed as its three smallest components, 10 bits each, and the index
/// of the largest in the top two bits (about 0.1° at worst: a ghost needs no better). Six cars at 15
/// samples a second make 70 bytes a sample, 189 KB for three minutes.
/// </summary>
public static class GhostFile
{
    /// <summary>
    /// Decode accepts 1 up to this number and reads them all with one layout, so a changed layout
    /// needs both a higher number and a branch there.
    /// </summary>
    public const ushort Version = 1;
    public const int HeaderBytes = 32;
    private static ReadOnlySpan<byte> Magic => "SKGH"u8;
    private const float MillimetresPerMetre = 1000f;
    /// <summary>
    /// One over the square root of two: in a unit quaternion no component but the largest can
    /// exceed it, since two that did would already have squares summing past 1.
    /// </summary>
    private const float SmallestLimit = 0.70710678f;
    private const float TenBits = 1023f;

    /// <summary>
    /// Must equal what the loops step over: 20 bytes for the time and lead car, 10 for each further
    /// car, so two cars take 30.
    /// </summary>
    public static int SampleBytes(int carCount) => 4 + 12 + 4 + (carCount - 1) * 10;

    /// <summary>
    /// Two samples of two cars give 32 + 2 × 30 + 4 = 96 bytes.
    /// </summary>
    public static int FileBytes(int carCount, int samples) => HeaderBytes + samples * SampleBytes(carCount) + 4;

    public static byte[] Encode(GhostRun run)
    {
        var bytes = new byte[FileBytes(run.carCount, run.count)];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        // Bytes 6–7 and 28–31 are not written; they keep the zeros of the new array.
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], run.level);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], run.coaster);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], run.carCount);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], run.count);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], run.runTimeMs);
        int at = HeaderBytes;
        for (int i = 0; i < run.count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[at..], run.times[i]);
            var lead = run.positions[i * run.carCount];
            WriteVector(s[(at + 4)..], lead);
            WriteRotation(s[(at + 16)..], run.rotations[i * run.carCount]);
            at += 20;
            for (int c = 1; c < run.carCount; c++)
            {
                // Each car is measured from the lead, not from the car ahead, so rounding errors
                // do not add up along the train.
                var d = (run.positions[i * run.carCount + c] - lead) * MillimetresPerMetre;
                BinaryPrimitives.WriteInt16LittleEndian(s[at..], ToShort(d.X));
                BinaryPrimitives.WriteInt16LittleEndian(s[(at + 2)..], ToShort(d.Y));
                BinaryPrimitives.WriteInt16LittleEndian(s[(at + 4)..], ToShort(d.Z));
                WriteRotation(s[(at + 6)..], run.rotations[i * run.carCount + c]);
                at += 10;
            }
        }
        // The offset now stands just past the last sample, so the checksum covers header and
        // samples but not itself.
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], Crc32.Of(s[..at]));
        return bytes;
    }

    /// <summary>Reads a ghost file; null with the reason when it is not one this game can replay.</summary>
    public static GhostRun? Decode(ReadOnlySpan<byte> s, out string problem)
    {
        problem = "";
        if (s.Length < HeaderBytes + 4) return Fail(out problem, $"it is {s.Length} bytes, too short for a ghost");
        if (!s[..4].SequenceEqual(Magic)) return Fail(out problem, "it is not a ghost file");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version > Version) return Fail(out problem, $"it is version {version}, made by a newer game (this one reads {Version})");
        if (version == 0) return Fail(out problem, "it has no version");
        int level = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        int coaster = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
        int cars = BinaryPrimitives.ReadInt32LittleEndian(s[16..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(s[20..]);
        int runTimeMs = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        // The counts are bounded before they enter the size arithmetic or the allocation below.
        if (cars < 1 || cars > GhostRun.MaxCars) return Fail(out problem, $"it has {cars} cars");
        if (count < 1 || count > GhostRun.MaxSamples) return Fail(out problem, $"it has {count} samples");
        int expected = FileBytes(cars, count);
        // An exact match here keeps every slice in the sample loop inside the data.
        if (s.Length != expected) return Fail(out problem, $"it is {s.Length} bytes where its header makes {expected} (cut short or padded)");
        int body = expected - 4;
        if (BinaryPrimitives.ReadUInt32LittleEndian(s[body..]) != Crc32.Of(s[..body])) return Fail(out problem, "its checksum does not match");

        var run = new GhostRun(cars, count) { level = level, coaster = coaster, runTimeMs = runTimeMs };
        int at = HeaderBytes;
        float last = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            float time = BinaryPrimitives.ReadSingleLittleEndian(s[at..]);
            // Equal neighbouring times pass; NaN and infinity are refused under the same message.
            // Starting from negative infinity lets any finite first time through.
            if (!float.IsFinite(time) || time < last) return Fail(out problem, $"its sample {i} goes back in time");
            last = time;
            run.Begin(time);
            var lead = ReadVector(s[(at + 4)..]);
            if (!float.IsFinite(lead.X) || !float.IsFinite(lead.Y) || !float.IsFinite(lead.Z)) return Fail(out problem, $"its sample {i} is not a place");
            run.Set(i, 0, lead, ReadRotation(s[(at + 16)..]));
            at += 20;
            for (int c = 1; c < cars; c++)
            {
                var d = new Vector3(BinaryPrimitives.ReadInt16LittleEndian(s[at..]), BinaryPrimitives.ReadInt16LittleEndian(s[(at + 2)..]),
                    BinaryPrimitives.ReadInt16LittleEndian(s[(at + 4)..]));
                run.Set(i, c, lead + d / MillimetresPerMetre, ReadRotation(s[(at + 6)..]));
                at += 10;
            }
        }
        return run;
    }

    /// <summary>
    /// Sets the reason and returns null together, so each check in Decode is a single return.
    /// </summary>
    private static GhostRun? Fail(out string problem, string why)
    {
        problem = why;
        return null;
    }

    /// <summary>
    /// Limits an offset to about ±32.77 m: a car 40 m away gives 40000 and is stored as 32767.
    /// </summary>
    private static short ToShort(float v) => (short)Math.Clamp(MathF.Round(v), short.MinValue, short.MaxValue);

    private static void WriteVector(Span<byte> s, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(s, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], v.Z);
    }

    private static Vector3 ReadVector(ReadOnlySpan<byte> s) =>
        new(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));

    private static void WriteRotation(Span<byte> s, Quaternion q)
    {
        // A quaternion of almost no length, or one with NaN, cannot be normalised and is stored as
        // no rotation.
        q = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        // q and −q are the same rotation: make the dropped component positive so it can be rebuilt
        float sign = c[largest] < 0f ? -1f : 1f;
        uint packed = (uint)largest << 30;
        // The three kept components go in X, Y, Z, W order at bits 20, 10 and 0, skipping the
        // largest; ReadRotation must skip and shift the same way.
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float unit = Math.Clamp(c[i] * sign / SmallestLimit, -1f, 1f);
            // Maps -1..1 to 0..1023. Zero falls on 511.5, rounds to 512 and reads back as about
            // 0.0007, so even the identity is not restored exactly.
            packed |= (uint)MathF.Round((unit + 1f) * 0.5f * TenBits) << shift;
            shift -= 10;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s, packed);
    }

    private static Quaternion ReadRotation(ReadOnlySpan<byte> s)
    {
        uint packed = BinaryPrimitives.ReadUInt32LittleEndian(s);
        int largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float unit = ((packed >> shift) & 0x3FF) / TenBits * 2f - 1f;
            c[i] = unit * SmallestLimit;
            sum += c[i] * c[i];
            shift -= 10;
        }
        // The positive root is right because the writer flipped the sign to suit. Three fields at
        // full scale would sum to 1.5, so the floor at zero keeps the root from becoming NaN.
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}

/// <summary>CRC-32 (the zip and PNG one: reflected polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = Build();

    private static uint[] Build()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Shifts out one bit at a time, folding in the polynomial when that bit was 1; eight
            // rounds give the effect of one whole byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        // The register starts at all ones and is inverted at the end, so empty data gives 0. Each
        // byte picks its table entry through the low eight bits.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
