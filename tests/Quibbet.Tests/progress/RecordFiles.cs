using System.Buffers.Binary;
using System.Security.Cryptography;
using Quibbet.Progress;

namespace Quibbet.Tests.Progress;

/// <summary>Writes good and damaged record files for the file tests.</summary>
public static class RecordFiles
{
    /// <summary>The bytes of a whole new progress record file whose play time is <paramref name="playTime"/>.</summary>
    public static byte[] ProgressFile(int playTime)
    {
        var data = new AccessData(new Quibbet.Platform.TestPlatform(Path.GetTempPath())).CreateNewGameData();
        data.totalTime = playTime;
        return RecordSerializer.Serialize(data);
    }

    /// <summary>The bytes of a whole settings record file whose music volume is <paramref name="musicVolume"/>.</summary>
    public static byte[] SettingsFile(int musicVolume) => RecordSerializer.Serialize(new SettingsData { MusicVolume = musicVolume });

    /// <summary>Creates the storage component, which loads both records from the data folder.</summary>
    public static Storage StartStorage() => new Quibbet.Engine.GameObject("Storage").AddComponent<Storage>();

    /// <summary>Writes <paramref name="good"/> (a whole record file) to <paramref name="path"/> damaged in the given way.</summary>
    public static void WriteDamaged(string path, byte[] good, RecordFileDamage damage)
    {
        switch (damage)
        {
            case RecordFileDamage.Missing:
                File.Delete(path);
                break;
            case RecordFileDamage.Empty:
                File.WriteAllBytes(path, []);
                break;
            case RecordFileDamage.Truncated:
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            case RecordFileDamage.RandomBytes:
                var noise = new byte[good.Length];
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case RecordFileDamage.WrongVersion:
                byte[] other = (byte[])good.Clone();
                BinaryPrimitives.WriteUInt16LittleEndian(other.AsSpan(4), RecordSerializer.FormatVersion + 1);
                int body = other.Length - RecordSerializer.ChecksumSize;
                SHA256.HashData(other.AsSpan(0, body), other.AsSpan(body));
                File.WriteAllBytes(path, other);
                break;
            case RecordFileDamage.WrongChecksum:
                byte[] wrong = (byte[])good.Clone();
                wrong[^1] ^= 0x5A;
                File.WriteAllBytes(path, wrong);
                break;
            case RecordFileDamage.Huge:
                // A sparse file just over the limit, starting with the good record.
                using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write))
                {
                    stream.Write(good);
                    stream.SetLength(AccessData.MaximumRecordFileBytes + 1);
                }

                break;
        }
    }
}
