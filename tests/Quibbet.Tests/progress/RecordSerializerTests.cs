/*
 * Tests the binary record format in both directions: good records must read back equal, and
 * changed, shortened or mislabelled bytes must raise RecordFormatException. Random input comes
 * from RecordGenerators, and RecordAssert does the field comparison. Where a check other than the
 * checksum is under test, Seal or Reseal first puts a correct SHA-256 over the bad content, so the
 * checksum cannot be what rejects it. The layout that Seal writes is the magic, the format version
 * at offset 4, the record kind at 6, the payload length at 8, then the payload and the checksum.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Quibbet.Progress;

namespace Quibbet.Tests.Progress;

public class RecordSerializerTests
{
    [Property(MaxTest = 200)]
    public Property Any_progress_record_reads_back_field_for_field() =>
        Prop.ForAll(RecordGenerators.Records.ToArbitrary(), data =>
            RecordAssert.Equal(data, RecordSerializer.DeserializeData(RecordSerializer.Serialize(data))));

    [Property(MaxTest = 200)]
    public Property Any_settings_record_reads_back_field_for_field() =>
        Prop.ForAll(RecordGenerators.Settings.ToArbitrary(), settings =>
            RecordAssert.Equal(settings, RecordSerializer.DeserializeSettings(RecordSerializer.Serialize(settings))));

    [Fact]
    public void A_full_record_reads_back_field_for_field()
    {
        var data = RecordGenerators.FullRecord();
        byte[] bytes = RecordSerializer.Serialize(data);
        RecordAssert.Equal(data, RecordSerializer.DeserializeData(bytes));
        Assert.Equal(75, data.levels.Count);
        // 3 episodes of 25 levels with 200 taps each make 15,000. The two counts keep the
        // comparison above from passing on a record that is smaller than intended.
        Assert.Equal(15_000, data.levels.Sum(l => l.bestScoreTapTimes.Count));
    }

    [Property(MaxTest = 300)]
    public Property Any_changed_byte_is_rejected() =>
        Prop.ForAll(
            Gen.Choose(0, int.MaxValue).ToArbitrary(),
            Gen.Choose(1, 255).ToArbitrary(),
            (where, flip) =>
            {
                // Two taps per level keep the record small, since it is built and serialized again
                // for each of the 300 runs.
                byte[] bytes = RecordSerializer.Serialize(RecordGenerators.FullRecord(tapsPerLevel: 2));
                // The remainder turns any non-negative number into a valid index, so header,
                // payload and checksum bytes can all be hit. The flip value starts at 1 because
                // XOR with 0 would leave the byte as it was.
                bytes[where % bytes.Length] ^= (byte)flip;
                Assert.Throws<RecordFormatException>(() => RecordSerializer.DeserializeData(bytes));
                Assert.False(RecordSerializer.IsIntact(bytes, RecordKind.Progress));
            });

    [Fact]
    public void Every_cut_short_file_is_rejected()
    {
        byte[] bytes = RecordSerializer.Serialize(new SettingsData());
        for (int length = 0; length < bytes.Length; length++)
        {
            Assert.Throws<RecordFormatException>(() => RecordSerializer.DeserializeSettings(bytes.AsSpan(0, length)));
        }

        // One byte too many must fail as well, so the length has to match exactly and not just be
        // sufficient.
        byte[] longer = [.. bytes, 0];
        Assert.Throws<RecordFormatException>(() => RecordSerializer.DeserializeSettings(longer));
    }

    [Fact]
    public void A_file_of_the_other_record_kind_is_rejected()
    {
        var error = Assert.Throws<RecordFormatException>(() => RecordSerializer.DeserializeData(RecordSerializer.Serialize(new SettingsData())));
        // Both files are intact, so the message is checked to show that the kind was the reason
        // for the rejection.
        Assert.Contains("kind", error.Message);
        Assert.Throws<RecordFormatException>(() => RecordSerializer.DeserializeSettings(RecordSerializer.Serialize(new Data())));
    }

    [Fact]
    public void Another_format_version_is_rejected_even_with_a_valid_checksum()
    {
        byte[] bytes = RecordSerializer.Serialize(new SettingsData());
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), RecordSerializer.FormatVersion + 1);
        Reseal(bytes);
        var error = Assert.Throws<RecordFormatException>(() => RecordSerializer.DeserializeSettings(bytes));
        // The text holds the number written above, FormatVersion + 1, as a literal 2. Raising
        // FormatVersion means changing it here too.
        Assert.Contains("version 2", error.Message);
    }

    /// <summary>
    /// The last three payloads start with the version string's four-byte length, so reading fails
    /// at the first field. 1 &lt;&lt; 20 claims 1,048,576 bytes with none following, and 0xC3 opens
    /// a two-byte UTF-8 sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> HostilePayloads => new()
    {
        // A progress payload: version string, five numbers, then the level count.
        { "a level count far past the bytes left", ProgressPayload(levelCount: int.MaxValue) },
        { "a negative level count", ProgressPayload(levelCount: -5) },
        { "a string length past the bytes left", [.. Int(1 << 20)] },
        { "a string length below -1", [.. Int(-2)] },
        { "a string that is not UTF-8", [.. Int(2), 0xC3, 0x28] },
    };

    [Theory]
    [MemberData(nameof(HostilePayloads))]
    public void A_sealed_file_with_impossible_content_is_rejected(string what, byte[] payload)
    {
        byte[] file = Seal(payload, RecordKind.Progress);
        var error = Assert.Throws<RecordFormatException>(() => RecordSerializer.DeserializeData(file));
        Assert.False(string.IsNullOrEmpty(error.Message), what);
    }

    [Fact]
    public void A_flag_other_than_0_or_1_is_rejected()
    {
        // The empty version string fixes the flag's offset at 4 + 4 + 8 = 16. A five-letter
        // version such as "1.2.0" would move it to 21, and another field would be changed instead.
        byte[] bytes = RecordSerializer.Serialize(new SettingsData { version = "" });
        // Payload: version (4 bytes, empty), version number (4), timestamp (8), then UseGPGS.
        bytes[RecordSerializer.HeaderSize + 16] = 2;
        Reseal(bytes);
        Assert.Throws<RecordFormatException>(() => RecordSerializer.DeserializeSettings(bytes));
    }

    /// <summary>
    /// The zero first is the length of an empty version string. The level count lands at offset 28,
    /// and 64 zero bytes follow it, so some data is left to read but far too little for
    /// int.MaxValue levels.
    /// </summary>
    private static byte[] ProgressPayload(int levelCount) =>
        [.. Int(0), .. Int(8), .. Int(0), .. Int(1), .. Int(0), .. new byte[8], .. Int(levelCount), .. new byte[64]];

    private static byte[] Int(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>A record file around <paramref name="payload"/> with a correct header and checksum.</summary>
    private static byte[] Seal(byte[] payload, RecordKind kind)
    {
        var file = new byte[RecordSerializer.HeaderSize + payload.Length + RecordSerializer.ChecksumSize];
        RecordSerializer.Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), RecordSerializer.FormatVersion);
        file[6] = (byte)kind;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), payload.Length);
        payload.CopyTo(file, RecordSerializer.HeaderSize);
        // Comes last because the checksum covers the header and payload written above.
        Reseal(file);
        return file;
    }

    /// <summary>Recomputes the checksum of a changed file.</summary>
    private static void Reseal(byte[] file)
    {
        // The hash covers everything before the checksum and is written over the old one in place,
        // so the array keeps its length.
        int body = file.Length - RecordSerializer.ChecksumSize;
        SHA256.HashData(file.AsSpan(0, body), file.AsSpan(body));
    }
}
