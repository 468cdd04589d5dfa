using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Quibbet.Progress;

/// <summary>
/// Turns the progress and settings records into the bytes of their files and back.
/// <para>
/// A file is a header (the magic "QBRC", the format version as a 16-bit number, the record kind
/// as one byte, one zero byte, the payload length as a 32-bit number), the payload (the record's
/// fields in declaration order, nested lists as a 32-bit count followed by their items) and the
/// SHA-256 of everything before it. All numbers are little-endian; floats are stored as their
/// exact bits; strings as a 32-bit byte count (−1 for none) and UTF-8.
/// </para>
/// <para>
/// Reading accepts only the record kinds and format version it knows and checks every count
/// against the bytes left, so damaged or hostile files are rejected with a
/// <see cref="RecordFormatException"/> and never build anything but these records.
/// </para>
/// </summary>
public static class RecordSerializer
{
    /// <summary>The first four bytes of every record file.</summary>
    public static ReadOnlySpan<byte> Magic => "QBRC"u8;

    /// <summary>The payload layout this build writes and reads.</summary>
    public const ushort FormatVersion = 1;

    /// <summary>Bytes before the payload: magic, version, kind, reserved byte, payload length.</summary>
    public const int HeaderSize = 4 + 2 + 1 + 1 + 4;

    /// <summary>Bytes of the checksum after the payload.</summary>
    public const int ChecksumSize = SHA256.HashSizeInBytes;

    /// <summary>Longest string a record holds, in UTF-8 bytes; longer counts mean a damaged file.</summary>
    public const int MaxStringBytes = 1 << 16;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private const int VersionOffset = 4;
    private const int KindOffset = 6;
    private const int ReservedOffset = 7;
    private const int LengthOffset = 8;

    // Smallest encoded size of one list item, used to reject counts the bytes left cannot hold.
    private const int MinLevelBytes = 17 * 4 + 2 + 4 * 4;
    private const int MinMarathonBytes = 6 * 4;
    private const int TapBytes = 6 * 4;
    private const int MinStringBytes = 4;

    /// <summary>The bytes of a progress file holding <paramref name="data"/>.</summary>
    public static byte[] Serialize(Data data)
    {
        var w = new Writer(EstimateSize(data));
        w.String(data.version);
        w.Int(data.version_number);
        w.Int(data.currentLevel);
        w.Int(data.currentEpisode);
        w.Int(data.totalTime);
        w.Long(data.timestamp);
        var levels = data.levels ?? [];
        w.Int(levels.Count);
        foreach (var level in levels)
        {
            WriteLevel(ref w, level);
        }

        var marathons = data.marathons ?? [];
        w.Int(marathons.Count);
        foreach (var m in marathons)
        {
            w.Int(m.typeInt);
            w.Int(m.highestMedalInt);
            w.Int(m.episode);
            w.Float(m.fastestTime);
            w.Float(m.totalTime);
            w.Int(m.timesCompleted);
        }

        WriteStrings(ref w, data.MessageQueue);
        WriteStrings(ref w, data.SentMessages);
        return w.Finish(RecordKind.Progress);
    }

    /// <summary>The bytes of a settings file holding <paramref name="settings"/>.</summary>
    public static byte[] Serialize(SettingsData settings)
    {
        var w = new Writer(128);
        w.String(settings.version);
        w.Int(settings.version_number);
        w.Long(settings.timestamp);
        w.Bool(settings.UseGPGS);
        w.Int(settings.MusicVolume);
        w.Int(settings.SFXVolume);
        w.Bool(settings.ShowTutorials);
        w.Bool(settings.UseHaptics);
        w.Bool(settings.LowPower);
        w.Int(settings.AssistSpeed);
        w.Bool(settings.AssistLowerKeyRequirements);
        w.Bool(settings.AssistBigKeys);
        w.Bool(settings.AssistHasSeenIntro);
        if (settings.version_number >= SettingsData.WindowFieldsVersion)
        {
            w.Bool(settings.FullScreen);
            w.Int(settings.WindowX);
            w.Int(settings.WindowY);
            w.Int(settings.WindowWidth);
            w.Int(settings.WindowHeight);
        }

        return w.Finish(RecordKind.Settings);
    }

    /// <summary>Reads a progress file's bytes; throws <see cref="RecordFormatException"/> for anything else.</summary>
    public static Data DeserializeData(ReadOnlySpan<byte> bytes)
    {
        var r = new Reader(Payload(bytes, RecordKind.Progress));
        var data = new Data
        {
            version = r.String()!,
            version_number = r.Int(),
            currentLevel = r.Int(),
            currentEpisode = r.Int(),
            totalTime = r.Int(),
            timestamp = r.Long(),
        };
        int levelCount = r.Count(MinLevelBytes);
        data.levels = new List<LevelData>(levelCount);
        for (int i = 0; i < levelCount; i++)
        {
            data.levels.Add(ReadLevel(ref r));
        }

        int marathonCount = r.Count(MinMarathonBytes);
        data.marathons = new List<MarathonData>(marathonCount);
        for (int i = 0; i < marathonCount; i++)
        {
            data.marathons.Add(new MarathonData
            {
                typeInt = r.Int(),
                highestMedalInt = r.Int(),
                episode = r.Int(),
                fastestTime = r.Float(),
                totalTime = r.Float(),
                timesCompleted = r.Int(),
            });
        }

        data.MessageQueue = ReadStrings(ref r);
        data.SentMessages = ReadStrings(ref r);
        r.End();
        return data;
    }

    /// <summary>Reads a settings file's bytes; throws <see cref="RecordFormatException"/> for anything else.</summary>
    public static SettingsData DeserializeSettings(ReadOnlySpan<byte> bytes)
    {
        var r = new Reader(Payload(bytes, RecordKind.Settings));
        var settings = new SettingsData
        {
            version = r.String()!,
            version_number = r.Int(),
            timestamp = r.Long(),
            UseGPGS = r.Bool(),
            MusicVolume = r.Int(),
            SFXVolume = r.Int(),
            ShowTutorials = r.Bool(),
            UseHaptics = r.Bool(),
            LowPower = r.Bool(),
            AssistSpeed = r.Int(),
            AssistLowerKeyRequirements = r.Bool(),
            AssistBigKeys = r.Bool(),
            AssistHasSeenIntro = r.Bool(),
        };

        // Records from before the window fields end here; newer ones carry them after the assist fields.
        if (settings.version_number >= SettingsData.WindowFieldsVersion)
        {
            settings.FullScreen = r.Bool();
            settings.WindowX = r.Int();
            settings.WindowY = r.Int();
            settings.WindowWidth = r.Int();
            settings.WindowHeight = r.Int();
        }

        r.End();
        settings.Migrate();
        return settings;
    }

    /// <summary>
    /// Whether the bytes are a whole, undamaged record file of that kind and of this format
    /// version (header and checksum check out); the fields themselves are not decoded.
    /// </summary>
    public static bool IsIntact(ReadOnlySpan<byte> bytes, RecordKind kind)
    {
        try
        {
            Payload(bytes, kind);
            return true;
        }
        catch (RecordFormatException)
        {
            return false;
        }
    }

    /// <summary>Checks header and checksum and answers the payload.</summary>
    private static ReadOnlySpan<byte> Payload(ReadOnlySpan<byte> bytes, RecordKind kind)
    {
        if (bytes.Length < HeaderSize + ChecksumSize)
        {
            throw new RecordFormatException($"the file holds {bytes.Length} bytes, too few for a record");
        }

        if (!bytes[..Magic.Length].SequenceEqual(Magic))
        {
            throw new RecordFormatException("the file is not a record file (wrong magic)");
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[VersionOffset..]);
        if (version != FormatVersion)
        {
            throw new RecordFormatException($"record format version {version} is not supported (this game reads {FormatVersion})");
        }

        var fileKind = (RecordKind)bytes[KindOffset];
        if (fileKind != kind)
        {
            throw new RecordFormatException($"the file holds record kind {(byte)fileKind}, expected {kind}");
        }

        if (bytes[ReservedOffset] != 0)
        {
            throw new RecordFormatException("the record header is damaged");
        }

        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[LengthOffset..]);
        if (length < 0 || length != bytes.Length - HeaderSize - ChecksumSize)
        {
            throw new RecordFormatException($"the record says it holds {length} bytes but the file holds {bytes.Length - HeaderSize - ChecksumSize}");
        }

        Span<byte> hash = stackalloc byte[ChecksumSize];
        SHA256.HashData(bytes[..(HeaderSize + length)], hash);
        if (!hash.SequenceEqual(bytes[(HeaderSize + length)..]))
        {
            throw new RecordFormatException("the record's checksum does not match its content");
        }

        return bytes.Slice(HeaderSize, length);
    }

    /// <summary>The payload size of a progress record, so that its file is built in one buffer.</summary>
    private static int EstimateSize(Data data)
    {
        // version, four numbers, the timestamp, then the counts of the four lists.
        int size = StringSize(data.version) + (4 * 4) + 8 + (4 * 4);
        foreach (var level in data.levels ?? [])
        {
            size += MinLevelBytes + ((level.bestScoreTapTimes?.Count ?? 0) * TapBytes);
        }

        size += (data.marathons?.Count ?? 0) * MinMarathonBytes;
        foreach (var message in data.MessageQueue ?? [])
        {
            size += StringSize(message);
        }

        foreach (var message in data.SentMessages ?? [])
        {
            size += StringSize(message);
        }

        return size;
    }

    private static int StringSize(string? s) => 4 + (s is null ? 0 : Encoding.UTF8.GetByteCount(s));

    private static void WriteLevel(ref Writer w, LevelData level)
    {
        w.Int(level.number);
        w.Int(level.episode);
        w.Bool(level.unlocked);
        w.Bool(level.completed);
        w.Int(level.maxKeysCollected);
        w.Float(level.fastestTime);
        w.Int(level.fastestTimeKeys);
        w.Int(level.bestScore);
        w.Float(level.bestScoreTime);
        var taps = level.bestScoreTapTimes ?? [];
        w.Int(taps.Count);
        var block = w.Block(taps.Count * TapBytes);
        for (int i = 0, at = 0; i < taps.Count; i++, at += TapBytes)
        {
            var tap = taps[i];
            BinaryPrimitives.WriteSingleLittleEndian(block[at..], tap.PositionX);
            BinaryPrimitives.WriteSingleLittleEndian(block[(at + 4)..], tap.PositionY);
            BinaryPrimitives.WriteSingleLittleEndian(block[(at + 8)..], tap.Time);
            BinaryPrimitives.WriteSingleLittleEndian(block[(at + 12)..], tap.VelocityX);
            BinaryPrimitives.WriteSingleLittleEndian(block[(at + 16)..], tap.VelocityY);
            BinaryPrimitives.WriteSingleLittleEndian(block[(at + 20)..], tap.RotationZ);
        }

        w.Int(level.timesLoaded);
        w.Int(level.totalKeysCollected);
        w.Float(level.totalTimeInLevel);
        w.Int(level.totalFeetTraveled);
        w.Int(level.totalTimesFallen);
        w.Int(level.totalTimesElectrocuted);
        w.Int(level.totalTaps);
        w.Int(level.timesCompleted);
        w.Int(level.totalKeysCollectedDuringCompletion);
        w.Float(level.timeDuringCompletion);
        w.Int(level.feetTraveledDuringCompletion);
        w.Int(level.totalScoreDuringCompletion);
        w.Int(level.totalTapsDuringCompletion);
    }

    private static LevelData ReadLevel(ref Reader r)
    {
        var level = new LevelData
        {
            number = r.Int(),
            episode = r.Int(),
            unlocked = r.Bool(),
            completed = r.Bool(),
            maxKeysCollected = r.Int(),
            fastestTime = r.Float(),
            fastestTimeKeys = r.Int(),
            bestScore = r.Int(),
            bestScoreTime = r.Float(),
        };
        int tapCount = r.Count(TapBytes);
        level.bestScoreTapTimes = new List<TapTime>(tapCount);
        var block = r.Block(tapCount * TapBytes);
        for (int at = 0; at < block.Length; at += TapBytes)
        {
            level.bestScoreTapTimes.Add(new TapTime(
                BinaryPrimitives.ReadSingleLittleEndian(block[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(block[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(block[(at + 8)..]),
                BinaryPrimitives.ReadSingleLittleEndian(block[(at + 12)..]),
                BinaryPrimitives.ReadSingleLittleEndian(block[(at + 16)..]),
                BinaryPrimitives.ReadSingleLittleEndian(block[(at + 20)..])));
        }

        level.timesLoaded = r.Int();
        level.totalKeysCollected = r.Int();
        level.totalTimeInLevel = r.Float();
        level.totalFeetTraveled = r.Int();
        level.totalTimesFallen = r.Int();
        level.totalTimesElectrocuted = r.Int();
        level.totalTaps = r.Int();
        level.timesCompleted = r.Int();
        level.totalKeysCollectedDuringCompletion = r.Int();
        level.timeDuringCompletion = r.Float();
        level.feetTraveledDuringCompletion = r.Int();
        level.totalScoreDuringCompletion = r.Int();
        level.totalTapsDuringCompletion = r.Int();
        return level;
    }

    private static void WriteStrings(ref Writer w, List<string>? strings)
    {
        strings ??= [];
        w.Int(strings.Count);
        foreach (var s in strings)
        {
            w.String(s);
        }
    }

    private static List<string> ReadStrings(ref Reader r)
    {
        int count = r.Count(MinStringBytes);
        var strings = new List<string>(count);
        for (int i = 0; i < count; i++)
        {
            strings.Add(r.String() ?? throw new RecordFormatException("a message name is missing"));
        }

        return strings;
    }

    /// <summary>Appends little-endian fields to a growing buffer that starts with room for the header.</summary>
    private struct Writer(int capacity)
    {
        private byte[] _buffer = new byte[HeaderSize + capacity + ChecksumSize];
        private int _length = HeaderSize;

        public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Room(4), value);

        public void Long(long value) => BinaryPrimitives.WriteInt64LittleEndian(Room(8), value);

        public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Room(4), value);

        public void Bool(bool value) => Room(1)[0] = value ? (byte)1 : (byte)0;

        /// <summary>Room for <paramref name="count"/> bytes that the caller fills.</summary>
        public Span<byte> Block(int count) => Room(count);

        public void String(string? value)
        {
            if (value is null)
            {
                Int(-1);
                return;
            }

            int count = Encoding.UTF8.GetByteCount(value);
            if (count > MaxStringBytes)
            {
                throw new ArgumentException($"a record string may hold at most {MaxStringBytes} bytes; this one holds {count}");
            }

            Int(count);
            Encoding.UTF8.GetBytes(value, Room(count));
        }

        /// <summary>Fills in the header and checksum and answers the file's bytes.</summary>
        public readonly byte[] Finish(RecordKind kind)
        {
            int payload = _length - HeaderSize;
            byte[] file = _buffer;
            if (file.Length != _length + ChecksumSize)
            {
                file = new byte[_length + ChecksumSize];
                _buffer.AsSpan(0, _length).CopyTo(file);
            }

            Magic.CopyTo(file);
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(VersionOffset), FormatVersion);
            file[KindOffset] = (byte)kind;
            file[ReservedOffset] = 0;
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(LengthOffset), payload);
            SHA256.HashData(file.AsSpan(0, _length), file.AsSpan(_length));
            return file;
        }

        private Span<byte> Room(int count)
        {
            if (_length + count > _buffer.Length)
            {
                Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
            }

            var span = _buffer.AsSpan(_length, count);
            _length += count;
            return span;
        }
    }

    /// <summary>Reads little-endian fields, failing with <see cref="RecordFormatException"/> past the end.</summary>
    private ref struct Reader(ReadOnlySpan<byte> payload)
    {
        private readonly ReadOnlySpan<byte> _bytes = payload;
        private int _position;

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        /// <summary>The next <paramref name="count"/> bytes.</summary>
        public ReadOnlySpan<byte> Block(int count) => Take(count);

        public bool Bool() => Take(1)[0] switch
        {
            0 => false,
            1 => true,
            _ => throw new RecordFormatException($"a flag at byte {_position - 1} of the record is neither 0 nor 1"),
        };

        public string? String()
        {
            int count = Int();
            if (count == -1)
            {
                return null;
            }

            if (count < 0 || count > MaxStringBytes)
            {
                throw new RecordFormatException($"a string length of {count} bytes at byte {_position - 4} of the record is out of range");
            }

            try
            {
                return StrictUtf8.GetString(Take(count));
            }
            catch (DecoderFallbackException e)
            {
                throw new RecordFormatException("a string of the record is not valid UTF-8", e);
            }
        }

        /// <summary>Reads a list count and checks that the bytes left can hold that many items.</summary>
        public int Count(int minItemBytes)
        {
            int count = Int();
            int left = _bytes.Length - _position;
            if (count < 0 || count > left / minItemBytes)
            {
                throw new RecordFormatException($"a list count of {count} at byte {_position - 4} of the record is out of range");
            }

            return count;
        }

        /// <summary>Checks that every byte of the payload was read.</summary>
        public readonly void End()
        {
            if (_position != _bytes.Length)
            {
                throw new RecordFormatException($"the record has {_bytes.Length - _position} bytes left over after its last field");
            }
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > _bytes.Length - _position)
            {
                throw new RecordFormatException($"the record ends at byte {_bytes.Length} while {count} more were expected at byte {_position}");
            }

            var span = _bytes.Slice(_position, count);
            _position += count;
            return span;
        }
    }
}
