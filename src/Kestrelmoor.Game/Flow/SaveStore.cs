namespace Kestrelmoor.Game.Flow;

/// <summary>
/// One session's save store: the current record and the state of the file and cloud chains.
/// <see cref="SaveLoadManager"/> is its facade and holds the logic.
/// </summary>
public sealed class SaveStore
{
    public SaveData? currentData;
    public string saveGameName = SaveLoadManager.DefaultSaveGameName;
    public bool hasCloudSave;

    internal SaveLoadManager.SaveDataRefreshed? dataRefreshed;
    internal SaveLoadManager.ErrorOccured? errorOccured;

    /// <summary>Chains started before a reset answer into nothing.</summary>
    internal int chainGeneration;

    /// <summary>
    /// The local file exists but could not be opened (a lock, an I/O error): it is neither moved nor
    /// written over until a read succeeds; the session's progress waits in memory and is merged then.
    /// </summary>
    internal bool localFileUnread;

    /// <summary>The record the session started from while the file was unread (null: a new record), so counters merge as differences.</summary>
    internal SaveData? unreadBase;

    /// <summary>The player has been told that the file cannot be opened / that saving fails; told again only after it worked once.</summary>
    internal bool unreadTold, writeRefusedTold;

    /// <summary>Open changes (<see cref="SaveLoadManager.OneWrite"/>): saves asked for meanwhile wait for the outermost to end.</summary>
    internal int openChanges;

    /// <summary>A save was asked for inside an open change.</summary>
    internal bool savePending;

    /// <summary>Sees every write of the local file, after it is in place (tests count them).</summary>
    internal Action<string>? localFileWritten;

    /// <summary>Called before each repeated read with the attempt number (tests end a passing lock here).</summary>
    internal Action<int> beforeReadRetry = _ => Thread.Sleep(50);
}
