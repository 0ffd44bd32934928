using Kestrelmoor.Game.Flow;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Online;

/// <summary>Lists the shared stages with all seven fields once when it starts.</summary>
public sealed class GameData : Component
{
    public string webPath = OnlineConfig.webPath;
    public string web = OnlineConfig.web;
    public string getLevelURL = "/login/display.php";

    public List<LevelInfos> currentWorldLevels = new();

    protected override void Awake() =>
        getLevelURL = OnlineConfig.BaseAddress(OnlineStore.isLocal, webPath, web) + getLevelURL;

    protected override void Start() => GetLevels();

    public Routine GetLevels() => StartCoroutine(WebRequests.Await("GameData.GetLevels", WebRequests.Get(getLevelURL), reply =>
    {
        if (!reply.ok)
            return;
        // All or nothing: a record with a bad number fails the whole list.
        if (!Replies.TryParseLevels(reply.text, out var levels))
            throw new FormatException("level list with a non-decimal integer field");
        currentWorldLevels.AddRange(levels);
        Log.Info($"Shared stages listed: {levels.Count}");
    }));
}
