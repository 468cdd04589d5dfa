using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Progress;

/// <summary>
/// Holds the progress and settings records for the whole run: loads both when the first
/// instance is created, saves them on request and replaces the progress record on a reset.
/// It also runs the low-storage warning panel: shown when a save could not be written, with a
/// button that retries, and closed with a short "Saved" once every record is written again.
/// Its records and instance are kept in the thread's run (<see cref="Flow.GameRun"/>).
/// </summary>
public class Storage : Behaviour
{
    /// <summary>Seconds of game time a retry waits before saving, and "Saved" stays before the panel goes.</summary>
    public const float WarningDelay = 0.5f;

    /// <summary>Tag of the retry routine.</summary>
    public const string SaveWarningTag = "saveWarning";

    /// <summary>Tag of the closing routine.</summary>
    public const string CloseWarningTag = "closeWarning";

    /// <summary>Animation flag of the shown panel.</summary>
    public const string LowStorageAnim = "LowStorage";

    /// <summary>Animation flag of a retry under way.</summary>
    public const string SavingAnim = "Saving";

    public const string TryAgainText = "Try Again";
    public const string SavingText = "Saving...";
    public const string SavedText = "Saved";

    /// <summary>The panel's message when a save could not be written.</summary>
    public const string LowStorageMessage = "Not enough storage space to save.\nFree some space, then try again.";

    /// <summary>The panel's message when a save file exists but cannot be read.</summary>
    public const string UnreadableFileMessage = "A save file cannot be read.\nThe game leaves it alone\nand saves to its backup.";

    private static readonly WaitForSeconds WarningWait = new(WarningDelay);

    private ILowStoragePanel? _panel;
    private bool _lowStorageShown;

    // The warning tells of a file that cannot be read: it stays until the player's retry has saved.
    private bool _unreadableNotice;
    private bool _progressUnsaved;
    private bool _settingsUnsaved;

    /// <summary>The single instance; set when the first one is created.</summary>
    public static Storage? Manager => Run.storage;

    private static Flow.GameRun Run => Flow.GameRun.current;

    private static AccessData? _dataAccessor
    {
        get => Run.dataAccessor;
        set => Run.dataAccessor = value;
    }

    /// <summary>The progress record of the run. A new, empty record until one is loaded.</summary>
    public static Data GameData
    {
        get => Run.gameData ??= new Data();
        set => Run.gameData = value;
    }

    /// <summary>The settings record of the run. New settings until they are loaded.</summary>
    public static SettingsData GameSettings
    {
        get => Run.gameSettings ??= new SettingsData();
        set => Run.gameSettings = value;
    }

    /// <summary>
    /// The panel that shows the warning; null while the panel is not built. A panel attached
    /// while the warning is up shows it at once (the records load before the panel is built).
    /// </summary>
    public ILowStoragePanel? panel
    {
        get => _panel;
        set
        {
            _panel = value;
            if (value is not null && lowStorageFlag)
            {
                value.SetMessage(message);
                value.SetButtonText(warningButtonText);
                value.SetLowStorage(true);
                value.SetSaving(savingFlag);
            }
        }
    }

    /// <summary>The message the panel shows.</summary>
    public string message { get; private set; } = LowStorageMessage;

    /// <summary>The low-storage warning is shown.</summary>
    public bool lowStorageShown => _lowStorageShown;

    /// <summary>State of the panel's "LowStorage" flag.</summary>
    public bool lowStorageFlag { get; private set; }

    /// <summary>State of the panel's "Saving" flag.</summary>
    public bool savingFlag { get; private set; }

    /// <summary>The label the panel's button shows.</summary>
    public string warningButtonText { get; private set; } = TryAgainText;

    /// <summary>Stamps the progress record with the time and writes it; answers whether it was written.</summary>
    public static bool SaveData()
    {
        if (_dataAccessor is null)
        {
            Log.Error("The game data cannot be saved before the storage is set up.");
            return false;
        }

        GameData.timestamp = Platform.GamePlatform.clock.UtcNowMilliseconds();
        return _dataAccessor.Save(GameData);
    }

    /// <summary>Stamps the settings record with the time and writes it; answers whether it was written.</summary>
    public static bool SaveSettings()
    {
        if (_dataAccessor is null)
        {
            Log.Error("The settings cannot be saved before the storage is set up.");
            return false;
        }

        GameSettings.timestamp = Platform.GamePlatform.clock.UtcNowMilliseconds();
        return _dataAccessor.Save(GameSettings);
    }

    /// <summary>Replaces the progress record with a new one whose unlock dialogues play again. Nothing is written here.</summary>
    public static void ResetData()
    {
        var accessor = _dataAccessor ?? new AccessData();
        GameData = accessor.CreateNewGameData();
        GameData.ResetUnlockDialogues();
    }

    /// <summary>Shows the warning: a save could not be written.</summary>
    public void ShowLowStorageWarning()
    {
        Log.Warning("Low memory - space needed");
        Show(LowStorageMessage);
    }

    /// <summary>
    /// Shows the warning for a save file that exists but cannot be read (the reason is logged by
    /// the file side). It stays until the player's retry has saved the records.
    /// </summary>
    public void ShowUnreadableFileWarning()
    {
        _unreadableNotice = true;
        Show(UnreadableFileMessage);
    }

    /// <summary>The panel's button: waits a moment, then saves both records again.</summary>
    public void AttemptSave()
    {
        Log.Warning("Attempting to save after storage change.");
        SetFlags(lowStorageFlag, saving: true);
        SetButtonText(SavingText);
        Routines.Kill(SaveWarningTag);
        StartRoutine(RetrySaves(), RoutinePhase.Frame, SaveWarningTag);
    }

    /// <summary>
    /// After a successful save: when the warning is shown and no record is still unwritten,
    /// confirms with "Saved" and hides the panel a moment later.
    /// </summary>
    public void CloseLowStorageWarning()
    {
        if (!_lowStorageShown || _progressUnsaved || _settingsUnsaved || (_unreadableNotice && !savingFlag))
        {
            return;
        }

        Log.Warning("Enough storage freed up, save successful.");
        _lowStorageShown = false;
        _unreadableNotice = false;
        SetButtonText(SavedText);
        Routines.Kill(CloseWarningTag);
        StartRoutine(HidePanel(), RoutinePhase.Frame, CloseWarningTag);
    }

    /// <summary>Notes that the latest save of a record failed (the panel stays until it is written).</summary>
    internal void RecordUnsaved(RecordKind kind) => SetUnsaved(kind, true);

    /// <summary>Notes that a record was written.</summary>
    internal void RecordSaved(RecordKind kind) => SetUnsaved(kind, false);

    protected override void Awake()
    {
        if (Run.storage is not null)
        {
            return;
        }

        Run.storage = this;
        _dataAccessor = new AccessData();
        try
        {
            GameData = _dataAccessor.LoadData();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Something went wrong while loading data: {e}");
            GameData = _dataAccessor.CreateNewGameData();
        }

        try
        {
            GameSettings = _dataAccessor.LoadSettings();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Something went wrong while loading settings: {e}");
            GameSettings = new SettingsData();
        }
    }

    /// <summary>
    /// Shows the panel with a message and "Try Again". A close still pending from an earlier
    /// success is called off, so the panel stays while the saves fail.
    /// </summary>
    private void Show(string text)
    {
        Routines.Kill(CloseWarningTag);
        _lowStorageShown = true;
        message = text;
        _panel?.SetMessage(text);
        SetButtonText(TryAgainText);
        SetFlags(lowStorage: true, saving: false);
    }

    private IEnumerator RetrySaves()
    {
        yield return WarningWait;
        SaveData();
        SaveSettings();
    }

    private IEnumerator HidePanel()
    {
        yield return WarningWait;
        SetFlags(lowStorage: false, saving: false);
    }

    private void SetUnsaved(RecordKind kind, bool unsaved)
    {
        if (kind == RecordKind.Progress)
        {
            _progressUnsaved = unsaved;
        }
        else
        {
            _settingsUnsaved = unsaved;
        }
    }

    private void SetFlags(bool lowStorage, bool saving)
    {
        lowStorageFlag = lowStorage;
        savingFlag = saving;
        _panel?.SetLowStorage(lowStorage);
        _panel?.SetSaving(saving);
    }

    private void SetButtonText(string text)
    {
        warningButtonText = text;
        _panel?.SetButtonText(text);
    }
}
