/*
 * Keeps saved games in a dictionary and answers requests through callbacks that run on a later
 * frame. SignIn and the fetch, open, read and write calls hand their callback to Later, which
 * queues it with a due frame and makes sure a Pump exists. The Pump's Update calls Deliver each
 * frame to run what is due. The remaining calls take effect at once, and the public lists and
 * counters let a test see what was asked.
 */
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Tests;

/// <summary>
/// A game service held in memory, for tests and tools: saved games are byte arrays by name, and every
/// callback arrives on a later frame (delivered by a small object in the persistent scene), as a real
/// service's would. Errors can be switched on per operation.
/// </summary>
internal sealed class InMemoryGameService : IGameService
{
    /// <summary>
    /// Kept in the order of the requests. The due frame is fixed on queuing, so a change of the
    /// delay does not affect callbacks already waiting.
    /// </summary>
    private readonly List<(int dueFrame, Action callback)> queue = new();
    private Pump? pump;

    public Dictionary<string, byte[]> savedGames { get; } = new();

    public List<string> unlockedAchievements { get; } = new();

    public List<(string title, string message)> alerts { get; } = new();

    public bool IsInitialized { get; set; } = true;

    public bool IsSignedIn { get; set; } = true;

    /// <summary>Frames between a request and its callback (at least 1).</summary>
    public int callbackDelayFrames { get; set; } = 1;

    public string fetchError { get; set; } = "";
    public string openError { get; set; } = "";
    public string readError { get; set; } = "";
    public string writeError { get; set; } = "";

    public int fetchCount { get; private set; }
    public int writeCount { get; private set; }
    public int achievementScreenShown { get; private set; }

    /// <summary>Callbacks not delivered yet.</summary>
    public int PendingCallbacks => queue.Count;

    public void Initialize() => IsInitialized = true;

    /// <summary>
    /// The sign-in state is read when the callback runs, so a change made in between is what gets
    /// reported.
    /// </summary>
    public void SignIn(Action<bool> onResult) => Later(() => onResult(IsSignedIn));

    public void UnlockAchievement(string name)
    {
        if (!unlockedAchievements.Contains(name))
            unlockedAchievements.Add(name);
    }

    public void ShowAchievementsUI() => achievementScreenShown++;

    /// <summary>
    /// Both the error and the list of names are fixed at the request; a game saved before the
    /// callback arrives is not in the list.
    /// </summary>
    public void FetchAllSavedGames(Action<IReadOnlyList<SavedGame>, string> onResult)
    {
        fetchCount++;
        string error = fetchError;
        var games = error.Length > 0 ? [] : savedGames.Keys.Select(n => new SavedGame(n)).ToList();
        Later(() => onResult(games, error));
    }

    /// <summary>
    /// The error is fixed at the request. On delivery an unknown name gets an empty saved game,
    /// while TryAdd leaves the data of a known one alone.
    /// </summary>
    public void OpenSavedGame(string name, Action<SavedGame?, string> onResult)
    {
        string error = openError;
        Later(() =>
        {
            if (error.Length > 0)
            {
                onResult(null, error);
                return;
            }
            savedGames.TryAdd(name, []);
            onResult(new SavedGame(name), "");
        });
    }

    /// <summary>
    /// The data is looked up on delivery, so a write delivered earlier is seen. The caller gets a
    /// copy, or an empty array for an unknown name.
    /// </summary>
    public void ReadSavedGame(SavedGame game, Action<SavedGame?, byte[], string> onResult)
    {
        string error = readError;
        Later(() => onResult(game, savedGames.TryGetValue(game.name, out var data) ? [.. data] : [], error));
    }

    public void WriteSavedGame(SavedGame game, byte[] data, Action<SavedGame?, string> onResult)
    {
        string error = writeError;
        // Copied at the request, so the caller may reuse its array before the write is delivered.
        byte[] copy = [.. data];
        Later(() =>
        {
            if (error.Length == 0)
            {
                savedGames[game.name] = copy;
                writeCount++;
            }
            onResult(game, error);
        });
    }

    public void DeleteSavedGame(SavedGame game) => savedGames.Remove(game.name);

    public void ShowNativeAlert(string title, string message) => alerts.Add((title, message));

    /// <summary>
    /// A destroyed pump, or one in a former persistent scene, is replaced; callbacks still queued
    /// go to the new one. With a delay of 0 in frame 100 the callback is due in frame 101.
    /// </summary>
    private void Later(Action callback)
    {
        if (pump == null || pump.IsDestroyed || pump.scene != SceneManager.Persistent)
        {
            pump = SceneManager.Persistent.CreateObject("InMemoryGameService").AddComponent<Pump>();
            pump.service = this;
        }
        queue.Add((Time.frameCount + Math.Max(1, callbackDelayFrames), callback));
    }

    /// <summary>
    /// Searches from the front after each callback, because a callback may queue another. That one
    /// is due a frame later at the earliest, so the loop ends.
    /// </summary>
    private void Deliver()
    {
        while (true)
        {
            int i = queue.FindIndex(q => q.dueFrame <= Time.frameCount);
            if (i < 0)
                return;
            var callback = queue[i].callback;
            // Removed before it runs, so a callback that throws is not delivered a second time.
            queue.RemoveAt(i);
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Error("Game service callback failed: " + e);
                throw;
            }
        }
    }

    private sealed class Pump : Component
    {
        public InMemoryGameService? service;

        protected override void Update() => service?.Deliver();
    }
}
