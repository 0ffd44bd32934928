namespace Kestrelmoor.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void NoArgumentsMeansTheDefaults()
    {
        var o = Options.Parse([]);
        Assert.Null(o.Stage);
        Assert.Null(o.Scene);
        Assert.Null(o.Frames);
        Assert.Null(o.Screenshot);
        Assert.False(o.Fullscreen);
        Assert.False(o.Windowed);
        Assert.Null(o.Language);
        Assert.False(o.Verbose);
        Assert.False(o.Help);
    }

    [Theory]
    [InlineData("German")]
    [InlineData("russian")]
    [InlineData("schinese")]
    public void TheLanguageOverrideIsTakenAsGiven(string name) => Assert.Equal(name, Options.Parse(["--lang", name]).Language);

    [Fact]
    public void EveryOptionIsReadWithItsValue()
    {
        string data = Path.Combine(Path.GetTempPath(), "km-data");
        var o = Options.Parse(["--stage", "Hills_01-3", "--data-dir", data, "--frames", "60", "--screenshot", "out/shot.PNG",
            "--fullscreen", "--server", "https://example.invalid:8443/api", "--verbose"]);
        Assert.Equal("Hills_01-3", o.Stage);
        Assert.Equal(Path.GetFullPath(data), o.DataDir);
        Assert.Equal(60, o.Frames);
        Assert.Equal(Path.GetFullPath("out/shot.PNG"), o.Screenshot);
        Assert.True(o.Fullscreen);
        Assert.Equal(new Uri("https://example.invalid:8443/api"), o.ServerUrl);
        Assert.True(o.Verbose);
    }

    [Fact]
    public void ValuesMayBeJoinedWithAnEqualsSign()
    {
        var o = Options.Parse(["--scene=StartScreen", "--probe-frames=300", "--windowed"]);
        Assert.Equal("StartScreen", o.Scene);
        Assert.Equal(300, o.ProbeFrames);
        Assert.False(o.Fullscreen);
        Assert.True(o.Windowed);
    }

    [Fact]
    public void ReplayNamesAnExistingFileByItsFullPath()
    {
        string file = Path.GetTempFileName();
        try
        {
            Assert.Equal(Path.GetFullPath(file), Options.Parse(["--replay", file]).ReplayFile);
            var e = Assert.Throws<OptionsException>(() => Options.Parse(["--replay", file + ".gone"]));
            Assert.Contains("no file", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("--stage Demo_02", true)]
    [InlineData("--replay /dev/null", true)]
    [InlineData("--probe-frames 10", true)]
    [InlineData("--scene LokaPreview", false)]
    [InlineData("--frames 5 --windowed", false)]
    public void AStageOrAReplayStartsOnTheStageInsteadOfTheStartUpScene(string commandLine, bool onStage) =>
        Assert.Equal(onStage, Options.Parse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)).StartsOnAStage);

    [Theory]
    [InlineData("http://127.0.0.1:5080/")]
    [InlineData("http://localhost:5080")]
    [InlineData("http://[::1]:8080/")]
    [InlineData("https://remote.example/")]
    public void PlainHttpIsAcceptedForThisMachineAndHttpsForAnyHost(string url) =>
        Assert.Equal(new Uri(url), Options.Parse(["--server", url]).ServerUrl);

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 3 --help")]
    public void HelpIsRecognised(string commandLine) => Assert.True(Options.Parse(commandLine.Split(' ')).Help);

    [Fact]
    public void UsageListsEveryOption()
    {
        foreach (var (option, _) in Options.Rows)
            Assert.Contains(option.Split(' ')[0], Options.Usage, StringComparison.Ordinal);
    }

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--frobnicate"], "unknown option '--frobnicate'" },
        { ["stage1"], "unexpected argument 'stage1'" },
        { ["--frames"], "--frames needs a value" },
        { ["--frames", "--verbose"], "--frames needs a value" },
        { ["--frames", "0"], "at least 1, got '0'" },
        { ["--frames", "-5"], "at least 1" },
        { ["--frames", "ten"], "got 'ten'" },
        { ["--frames", "1.5"], "got '1.5'" },
        { ["--frames", "99999999999"], "got '99999999999'" },
        { ["--frames="], "needs a non-empty N" },
        { ["--frames", "5", "--frames", "6"], "--frames is given more than once" },
        { ["--verbose=yes"], "--verbose takes no value" },
        { ["--stage", "../../etc/passwd"], "letters, digits" },
        { ["--stage", "a/b"], "letters, digits" },
        { ["--stage", "-x"], "letters, digits" },
        { ["--scene", "Start Screen"], "letters, digits" },
        { ["--stage", new string('a', 65)], "at most 64" },
        { ["--screenshot", "shot.jpg"], "must end in .png" },
        { ["--server", "ftp://host/"], "http:// or https://" },
        { ["--server", "not a url"], "http:// or https://" },
        { ["--server", "https://user:secret@host/"], "must not carry a user name or password" },
        { ["--server", "http://remote.example"], "plain http is only for this machine" },
        { ["--server", "http://10.0.0.5:5080/"], "use https:// for '10.0.0.5'" },
        { ["--scene", "LokaPreview", "--replay", "/dev/null"], "cannot be combined with --scene" },
        { ["--windowed", "--fullscreen"], "exclude each other" },
        { ["--lang", "de-DE"], "language name of letters" },
        { ["--lang", "../x"], "language name of letters" },
        { ["--lang"], "--lang needs a value" },
        { ["--stage", "A", "--scene", "B"], "exclude each other" },
        { ["--frames", "3", "--probe-frames", "3"], "exclude each other" },
        { ["--headless"], "--headless needs --replay FILE" },
        { ["--headless", "--replay", "/dev/null", "--screenshot", "a.png"], "runs without a window" },
        { ["--headless", "--replay", "/dev/null", "--frames", "10"], "runs without a window" },
        { ["--headless", "--replay", "/dev/null", "--scene", "LokaPreview"], "cannot be combined with --scene" },
        { ["--check-content", "--stage", "Demo_01"], "--check-content runs on its own" },
    };

    [Fact]
    public void HeadlessTakesAStageAndAReplay()
    {
        var o = Options.Parse(["--headless", "--stage", "Talk_Cold", "--replay", "/dev/null"]);
        Assert.True(o.Headless);
        Assert.Equal("Talk_Cold", o.Stage);
        Assert.False(Options.Parse(["--stage", "Talk_Cold"]).Headless);
    }

    [Fact]
    public void AHeadlessRunPlaysItsReplayFromAThreadWithoutAHost()
    {
        // The command is the program's first call: nothing has entered a host for it.
        string replay = Path.Combine(AppContext.BaseDirectory, "content", "replays", "Hill_01.solution.json");
        int exit = -1;
        var thread = new Thread(() => exit = HeadlessCommand.Run(Options.Parse(["--headless", "--replay", replay])));
        // Without the test's context the thread finds no host of the test either, as in the real program.
        using (ExecutionContext.SuppressFlow())
            thread.Start();
        thread.Join();
        Assert.Equal(0, exit);
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLinesAreRefusedWithAReason(string[] args, string reason)
    {
        var e = Assert.Throws<OptionsException>(() => Options.Parse(args));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AScreenshotPathThatIsAFolderIsRefused()
    {
        string dir = Directory.CreateTempSubdirectory("km-shot").FullName + ".png";
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Throws<OptionsException>(() => Options.Parse(["--screenshot", dir]));
        }
        finally
        {
            Directory.Delete(dir);
        }
    }
}
