namespace Quibbet.Progress;

/// <summary>Which record a record file holds; stored in the file's header.</summary>
public enum RecordKind : byte
{
    /// <summary>The progress record (<see cref="Data"/>).</summary>
    Progress = 1,

    /// <summary>The settings record (<see cref="SettingsData"/>).</summary>
    Settings = 2,
}
