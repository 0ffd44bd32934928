/*
 * Exercises the cloud half of saving: the JSON blob, the load and save chains against a game
 * service held in memory, the fall back to the local file, conflict resolution and the cloud
 * button. Most tests build a Phone, seed or break its Service, call SaveLoadManager, and then call
 * Settle, because the service answers on later frames and nothing can be asserted about the
 * outcome before that. SaveLoadManager, GameServices, Platform and Log are reached through static
 * members, so a test has to create its Phone or TestEnv before it touches them. Records of
 * different stage counts are used so that a comparison shows which source won.
 */
using Kestrelmoor.Rules;
using System.Text;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Tests.Persistence;

public class CloudSaveTests
{
    /// <summary>A phone with a signed-in game service held in memory; callbacks come a frame later.</summary>
    private sealed class Phone : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the environment already exists
        /// when the constructor sets the platform and installs the service.
        /// </summary>
        public readonly TestEnv Env = new();
        public readonly InMemoryGameService Service = new();
        public readonly List<string> Errors = new();
        /// <summary>
        /// Counts announcements rather than noting that one came, so that a load which announces
        /// its record twice fails the test.
        /// </summary>
        public int Refreshed;

        public Phone()
        {
            // The platform kind decides whether SaveLoadManager asks the game service at all; the
            // desktop test installs a service too and sees no fetch.
            Platform.kind = PlatformKind.Android;
            GameServices.Current = Service;
            SaveLoadManager.OnErrorOccured += Errors.Add;
            SaveLoadManager.OnDataRefreshed += () => Refreshed++;
        }

        /// <summary>
        /// Runs the host until no callback is pending and asserts that this was reached, so a chain
        /// that never finishes fails here and not at some later, misleading assertion.
        /// </summary>
        public void Settle() => Assert.True(Env.Host.RunUntil(() => Service.PendingCallbacks == 0, 100));

        /// <summary>
        /// Reads the slot through DefaultSaveGameName, while the tests that seed a blob spell the
        /// slot name out; if the constant changes, those seeds are no longer found.
        /// </summary>
        public byte[] CloudBytes => Service.savedGames[SaveLoadManager.DefaultSaveGameName];

        public void Dispose()
        {
        using var env = new TestEnv();
            Platform.kind = PlatformKind.Desktop;
            Env.Dispose();
        }
    }

    /// <summary>
    /// Compares the raw text as well as the round trip. A renamed or reordered member would still
    /// round-trip with itself, but the checks on the start and end of the text would fail.
    /// </summary>
    [Fact]
    public void TheCloudBlobIsCompactJsonInFieldOrderAndRoundTrips()
    {
        using var env = new TestEnv();
        var data = SaveRecordAssert.FullRecord(3);
        // A null name would come back as empty text, and the comparison below is made without
        // nullNameAsEmpty, so this stage gets a definite name.
        data.stageInfos[2].name = "Space_01";
        // Three different numbers, so that swapped coordinates would show in the text.
        data.stageInfos[1].collectedItems = [new SaveableVector3(1, 2, 3)];
        byte[] bytes = SaveLoadManager.SavedGameDataToByteArray(data)!;
        string json = Encoding.UTF8.GetString(bytes);
        Assert.StartsWith("{\"stageInfos\":[{\"name\":\"Hill_01\",\"collectedItems\":[],\"heartsEarned\":0,\"state\":0,\"cost\":0,\"undoUsed\":true,\"vandrelsKilled\":0,\"draws\":10,\"time\":2147483647}", json);
        Assert.Contains("\"collectedItems\":[{\"x\":1,\"y\":2,\"z\":3}]", json);
        Assert.EndsWith("],\"clearedSectors\":[0,9,6],\"moneySpent\":7,\"tuvoUsed\":123,\"brakUsed\":456,\"killAmount\":-2}", json);
        // Letters outside ASCII and the slash must appear as themselves, not as escape sequences.
        Assert.Contains("\"name\":\"Bücher/Ünïcode ✓\"", json);
        // The name holds a space of its own, so that part is cut out first; a space left after
        // that would be formatting.
        Assert.DoesNotContain(" ", json.Replace("Ünïcode ✓", "", StringComparison.Ordinal));
        SaveRecordAssert.Same(data, SaveLoadManager.ByteArrayToSavedGameData(bytes)!);

        // Input that cannot become a record gives null, not an exception: a null record, no bytes,
        // an array at the root, a number in place of the list, and 99999999999, which is above the
        // int limit of 2147483647.
        Assert.Null(SaveLoadManager.SavedGameDataToByteArray(null));
        Assert.Null(SaveLoadManager.ByteArrayToSavedGameData([]));
        Assert.Null(SaveLoadManager.ByteArrayToSavedGameData("[1,2]"u8.ToArray()));
        Assert.Null(SaveLoadManager.ByteArrayToSavedGameData("{\"stageInfos\":5}"u8.ToArray()));
        Assert.Null(SaveLoadManager.ByteArrayToSavedGameData("{\"moneySpent\":99999999999}"u8.ToArray()));
    }

    /// <summary>
    /// Null and empty names become the same in the cloud format. That is why other tests here pass
    /// nullNameAsEmpty when they compare a record that went through the cloud.
    /// </summary>
    [Fact]
    public void ANullNameTravelsAsEmptyText()
    {
        using var env = new TestEnv();
        var data = new SaveData();
        data.stageInfos.Add(new StageInfo());
        Assert.Contains("\"name\":\"\"", Encoding.UTF8.GetString(SaveLoadManager.SavedGameDataToByteArray(data)!));
    }

    /// <summary>
    /// A missing cloud game is a normal answer and not a failure: the error list stays empty, the
    /// local file is created and the record is announced once.
    /// </summary>
    [Fact]
    public void FirstStartOnAPhoneWithoutACloudGameUsesTheLocalFile()
    {
        using var phone = new Phone();
        SaveLoadManager.Load();
        Assert.Null(SaveLoadManager.currentData); // the answer comes on a later frame
        phone.Settle();
        Assert.False(SaveLoadManager.hasCloudSave);
        Assert.NotNull(SaveLoadManager.currentData);
        Assert.True(File.Exists(phone.Env.SavePath));
        Assert.Equal(1, phone.Refreshed);
        Assert.Empty(phone.Errors);
        Assert.Contains("NO DATA in SAVED GAME", Log.Lines);
        Assert.Contains("CREATE LOKAL SAVE", Log.Lines);
    }

    /// <summary>
    /// When the cloud answers with a readable record, that record is used as it is and no local
    /// copy is written.
    /// </summary>
    [Fact]
    public void ACloudRecordBecomesTheCurrentOne()
    {
        using var phone = new Phone();
        var cloud = SaveRecordAssert.FullRecord(4);
        phone.Service.savedGames["Kestrelmoor2Save"] = SaveLoadManager.SavedGameDataToByteArray(cloud)!;
        SaveLoadManager.Load();
        phone.Settle();
        Assert.True(SaveLoadManager.hasCloudSave);
        SaveRecordAssert.Same(cloud, SaveLoadManager.currentData!, nullNameAsEmpty: true);
        Assert.Equal(1, phone.Refreshed);
        Assert.False(File.Exists(phone.Env.SavePath));
    }

    /// <summary>
    /// Unreadable bytes are treated like a missing cloud game: no error is raised and a record is
    /// still there afterwards. Compare the next test, where an error reported by the service is
    /// raised.
    /// </summary>
    [Fact]
    public void AnUnreadableCloudBlobFallsBackQuietly()
    {
        using var phone = new Phone();
        phone.Service.savedGames["Kestrelmoor2Save"] = "garbage"u8.ToArray();
        SaveLoadManager.Load();
        phone.Settle();
        Assert.False(SaveLoadManager.hasCloudSave);
        Assert.NotNull(SaveLoadManager.currentData);
        Assert.Empty(phone.Errors);
    }

    [Theory]
    [InlineData("fetch", true)]
    [InlineData("open", true)]
    [InlineData("read", true)]
    public void ACloudErrorAtLoadRaisesItAndUsesTheLocalFile(string failing, bool raised)
    {
        using var phone = new Phone();
        phone.Service.savedGames["Kestrelmoor2Save"] = SaveLoadManager.SavedGameDataToByteArray(SaveRecordAssert.FullRecord(2))!;
        // The cloud holds a valid record of 2 stages and the disk one of 5, so the comparison at
        // the end shows which of them was loaded.
        var local = SaveRecordAssert.FullRecord(5);
        File.WriteAllBytes(phone.Env.SavePath, NrbfSaveWriter.Write(local));
        // Breaks one step of the fetch, open, read chain at a time, so each step has to find its
        // own way to the local file.
        switch (failing)
        {
            case "fetch": phone.Service.fetchError = "offline"; break;
            case "open": phone.Service.openError = "offline"; break;
            default: phone.Service.readError = "offline"; break;
        }
        SaveLoadManager.Load();
        phone.Settle();
        Assert.Equal(raised, phone.Errors.Contains("offline"));
        SaveRecordAssert.Same(local, SaveLoadManager.currentData!);
        Assert.False(SaveLoadManager.hasCloudSave);
    }

    /// <summary>
    /// Renames keys in a valid blob instead of cutting text out, so the JSON stays well formed and
    /// a refusal must come from the missing member. The quotes belong to the search text, so only
    /// whole keys match, and Replace changes the key in every stage or position that has it.
    /// </summary>
    public static TheoryData<string, string> BlobsMissingAMember()
    {
        string full = Encoding.UTF8.GetString(CloudSaveJson.ToBytes(SaveRecordAssert.FullRecord(2)));
        return new TheoryData<string, string>
        {
            { "stageInfos renamed", full.Replace("\"stageInfos\"", "\"stageInfoz\"", StringComparison.Ordinal) },
            { "no sectors", full.Replace("\"clearedSectors\"", "\"clearedSectorz\"", StringComparison.Ordinal) },
            { "a stage without undoUsed", full.Replace("\"undoUsed\"", "\"undoUsedX\"", StringComparison.Ordinal) },
            { "a goodie without z", full.Replace("\"z\"", "\"w\"", StringComparison.Ordinal) },
            { "no killAmount", full.Replace("\"killAmount\"", "\"kills\"", StringComparison.Ordinal) },
        };
    }

    /// <summary>A blob that lacks a member is no record: the phone keeps the local progress instead of an empty one.</summary>
    [Theory]
    [MemberData(nameof(BlobsMissingAMember))]
    public void ACloudBlobMissingAMemberLeavesTheLocalRecordInPlace(string label, string blob)
    {
        using var phone = new Phone();
        // Checks the converter alone first; the steps after it show that the load treats its null
        // as no cloud record and turns to the disk.
        Assert.True(SaveLoadManager.ByteArrayToSavedGameData(Encoding.UTF8.GetBytes(blob)) == null, label);
        phone.Service.savedGames["Kestrelmoor2Save"] = Encoding.UTF8.GetBytes(blob);
        var local = SaveRecordAssert.FullRecord(5);
        File.WriteAllBytes(phone.Env.SavePath, NrbfSaveWriter.Write(local));
        SaveLoadManager.Load();
        phone.Settle();
        SaveRecordAssert.Same(local, SaveLoadManager.currentData!);
        Assert.False(SaveLoadManager.hasCloudSave);
    }

    /// <summary>
    /// A save that reaches the cloud leaves the disk untouched; the local file is written only when
    /// the chain fails, as the next test shows.
    /// </summary>
    [Fact]
    public void SavingOnAPhoneWritesTheCloudNotTheLocalFile()
    {
        using var phone = new Phone();
        var data = SaveRecordAssert.FullRecord(3);
        SaveLoadManager.SaveData(data);
        phone.Settle();
        SaveRecordAssert.Same(data, SaveLoadManager.ByteArrayToSavedGameData(phone.CloudBytes)!, nullNameAsEmpty: true);
        Assert.False(File.Exists(phone.Env.SavePath));
        Assert.Contains("SAVING DONE:", Log.Lines);
        Assert.Empty(phone.Errors);
    }

    /// <summary>
    /// A failed fetch is silent when saving, although the same failure is raised when loading.
    /// Errors from open and write are raised, and in all three cases the record still ends up on
    /// disk.
    /// </summary>
    [Theory]
    [InlineData("fetch", false)] // unreachable: saved locally, as documented
    [InlineData("open", true)]
    [InlineData("write", true)]
    public void AFailedCloudSaveStillReachesTheLocalFile(string failing, bool raised)
    {
        using var phone = new Phone();
        switch (failing)
        {
            case "fetch": phone.Service.fetchError = "no network"; break;
            case "open": phone.Service.openError = "no network"; break;
            default: phone.Service.writeError = "no network"; break;
        }
        var data = SaveRecordAssert.FullRecord(3);
        SaveLoadManager.SaveData(data);
        phone.Settle();
        SaveRecordAssert.Same(data, NrbfSaveReader.Read(File.ReadAllBytes(phone.Env.SavePath)));
        Assert.Equal(raised, phone.Errors.Contains("no network"));
    }

    /// <summary>
    /// Both chains start before a frame has passed. By the time an open completes the second record
    /// is current, so there are two writes and the stored blob has the 2 stages of the later
    /// record, not the 1 of the first.
    /// </summary>
    [Fact]
    public void EachCloudWriteSendsTheRecordCurrentWhenItsOpenCompletes()
    {
        using var phone = new Phone();
        var first = SaveRecordAssert.FullRecord(1);
        var second = SaveRecordAssert.FullRecord(2);
        SaveLoadManager.SaveData(first);
        SaveLoadManager.SaveData(second); // before the first chain completes
        phone.Settle();
        Assert.Equal(2, phone.Service.writeCount);
        Assert.Equal(2, SaveLoadManager.ByteArrayToSavedGameData(phone.CloudBytes)!.stageInfos.Count);
    }

    /// <summary>
    /// No Settle is needed, because without a signed-in user no fetch starts and the local path
    /// finishes within the call. Load and SaveCurrentData each report the problem, hence the same
    /// message twice.
    /// </summary>
    [Fact]
    public void APhoneWithoutASignedInUserIsToldAndUsesTheLocalFile()
    {
        using var phone = new Phone();
        phone.Service.IsSignedIn = false;
        SaveLoadManager.Load();
        Assert.NotNull(SaveLoadManager.currentData);
        SaveLoadManager.SaveCurrentData();
        Assert.Equal(["Gameservice is not initialized", "Gameservice is not initialized"], phone.Errors);
        Assert.Equal(0, phone.Service.fetchCount);
        Assert.True(File.Exists(phone.Env.SavePath));
    }

    /// <summary>
    /// A service is installed here, so the fetch count of zero shows that the platform keeps the
    /// cloud out, not the lack of a service.
    /// </summary>
    [Fact]
    public void TheDesktopNeverAsksTheCloudAndRaisesNothing()
    {
        using var env = new TestEnv();
        var service = new InMemoryGameService();
        GameServices.Current = service;
        var errors = new List<string>();
        SaveLoadManager.OnErrorOccured += errors.Add;
        SaveLoadManager.Load();
        SaveLoadManager.SaveCurrentData();
        Assert.Equal(0, service.fetchCount);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Deletion goes by what the service lists and not by the default name. The stored bytes are no
    /// valid records, so it cannot depend on reading them either.
    /// </summary>
    [Fact]
    public void DeletingCloudSavesRemovesEveryOne()
    {
        using var phone = new Phone();
        phone.Service.savedGames["Kestrelmoor2Save"] = [1];
        phone.Service.savedGames["Other"] = [2];
        SaveLoadManager.MobileSaveDataReset();
        phone.Settle();
        Assert.Empty(phone.Service.savedGames);
    }

    /// <summary>
    /// Compares byte lengths and takes the remote save only if it is strictly longer: 10 against 11
    /// gives remote, while 10 against 10 stays with base.
    /// </summary>
    [Theory]
    [InlineData(10, 11, "remote")]
    [InlineData(11, 10, "base")]
    [InlineData(10, 10, "base")]
    [InlineData(0, 0, "base")]
    public void AManualConflictKeepsTheLongerData(int baseLength, int remoteLength, string expected)
    {
        using var env = new TestEnv();
        var b = new SavedGame("base");
        var r = new SavedGame("remote");
        Assert.Equal(expected, SaveLoadManager.ResolveSaveGameConflict(b, new byte[baseLength], r, new byte[remoteLength]).name);
        Assert.Contains($"Base levels {baseLength}; Remote levels {remoteLength}", Log.Lines);
        Assert.Contains("Manually resolve conflict of saved game base", Log.Lines);
    }

    [Fact]
    public void TheCloudButtonShowsItsStateAndAlertsOnlyWhenAsked()
    {
        using var phone = new Phone();
        var scene = phone.Env.Host.NewScene("Menu");
        var button = scene.CreateObject("Cloud").AddComponent<MobileCheckForCloud>();
        phone.Service.savedGames["Kestrelmoor2Save"] = SaveLoadManager.SavedGameDataToByteArray(new SaveData())!;

        phone.Service.fetchError = "offline";
        SaveLoadManager.Load(); // not asked by the player
        phone.Settle();
        // The failed load raised its error while the button existed, yet no alert appears, because
        // the button had not been pressed.
        Assert.Empty(phone.Service.alerts);

        phone.Service.fetchError = "";
        button.CheckForCloud();
        // The loading state is set within the call itself; the idle state returns only once the
        // callbacks have run.
        Assert.Equal("CloudLoading", button.animationState);
        phone.Settle();
        Assert.Equal("CloudIdle", button.animationState);
        Assert.True(SaveLoadManager.hasCloudSave);

        phone.Service.fetchError = "offline";
        button.CheckForCloud();
        phone.Settle();
        Assert.Equal(("OOPS!", "offline"), Assert.Single(phone.Service.alerts));

        // The component can still be called after its object is destroyed. The service is still
        // failing, so a handler left subscribed would add a second alert.
        scene.DestroyImmediate(button.gameObject);
        button.CheckForCloud();
        phone.Settle();
        Assert.Single(phone.Service.alerts); // unsubscribed with its object
    }
}
