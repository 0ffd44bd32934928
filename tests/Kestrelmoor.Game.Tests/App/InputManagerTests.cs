using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Tests.App;

public sealed class InputManagerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kestrel-input-" + Guid.NewGuid().ToString("N"));

    private readonly HeadlessHost host = new();

    public InputManagerTests()
    {
        // No test creates the directory, yet writing the settings file and deleting the directory
        // both need it, so this assignment is relied on to create it.
        Platform.persistentDataPath = dir;
    }

    public void Dispose()
    {
        Directory.Delete(dir, true);
        host.Dispose();
    }

    private static InputManager Make()
    {
        var s = SceneManager.UseScene(new Scene("Stage"));
        s.CreateObject("InputInstance").AddComponent<InputInstance>();
        return InputManager.Find()!;
    }

    [Fact]
    public void WithoutAFileTheDefaultKeysAreBound()
    {
        var im = Make();
        Assert.Equal(KeyCode.Space, im.GetKeyForButton("Switch"));
        Assert.Equal(KeyCode.Return, im.GetKeyForButton("Undo"));
        Assert.Equal(KeyCode.LeftArrow, im.GetKeyForButton("RotateLeft"));
        Assert.Equal(KeyCode.RightArrow, im.GetKeyForButton("RotateRight"));
        Assert.Equal(KeyCode.UpArrow, im.GetKeyForButton("ZoomIn"));
        Assert.Equal(KeyCode.DownArrow, im.GetKeyForButton("ZoomOut"));
        // The camera tour's key is not the switch key.
        Assert.Equal(KeyCode.T, im.GetKeyForButton("Jump"));
        Assert.Equal(["Switch", "Undo", "RotateLeft", "RotateRight", "ZoomIn", "ZoomOut", "Jump"], im.GetButtonNames());
    }

    [Fact]
    public void TheBindingFileOverridesTheDefaults()
    {
        // Keys are stored as numeric key codes: 9 is Tab, 8 is Backspace and 115 is S. The two
        // zoom fields have no Id suffix, unlike the other four.
        File.WriteAllText(Path.Combine(dir, "controllerSettings.json"),
            "{\n  \"SwitchId\": 9,\n  \"UndoId\": 8,\n  \"RotateLeftId\": 97,\n  \"RotateRightId\": 100,\n  \"ZoomIn\": 119,\n  \"ZoomOut\": 115\n}");
        var im = Make();
        Assert.Equal(KeyCode.Tab, im.GetKeyForButton("Switch"));
        Assert.Equal(KeyCode.Backspace, im.GetKeyForButton("Undo"));
        Assert.Equal(KeyCode.S, im.GetKeyForButton("ZoomOut"));
    }

    /// <summary>
    /// The cases are broken JSON, an empty file, valid JSON that isn't an object, and a well-formed
    /// object whose number is no known key.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"SwitchId\": 99999 }")]
    public void ACorruptFileFallsBackToTheDefaultsWithOneLogLine(string text)
    {
        File.WriteAllText(Path.Combine(dir, "controllerSettings.json"), text);
        // Only lines logged after this point are counted, so earlier output can't disturb the
        // check for a single line.
        int before = Log.Lines.Count;
        var im = Make();
        Assert.Equal(KeyCode.Space, im.GetKeyForButton("Switch"));
        Assert.Equal(KeyCode.DownArrow, im.GetKeyForButton("ZoomOut"));
        Assert.Single(Log.Lines.Skip(before), l => l.Contains("controllerSettings.json", StringComparison.Ordinal));
    }

    [Fact]
    public void ButtonsFollowTheirKeysAndUnknownNamesAreLoggedAndFalse()
    {
        var im = Make();
        Assert.Same(im, InputInstance.Ensure());
        Input.Current.Press(KeyCode.Space);
        Assert.True(im.GetButtonDown("Switch"));
        Assert.True(im.GetButton("Switch"));
        Input.Current.NextFrame();
        Assert.False(im.GetButtonDown("Switch"));
        Assert.True(im.GetButton("Switch"));

        Assert.False(im.GetButtonDown("Fly"));
        Assert.False(im.GetButton("Fly"));
        Assert.Equal("N/A", im.GetKeyNameForButton("Fly"));
        Assert.Equal(KeyCode.None, im.GetKeyForButton("Fly"));
        Assert.Equal(2, Log.Lines.Count(l => l == "InputManager::GetButtonDown -- No button named: Fly"));
        Assert.Equal(2, Log.Lines.Count(l => l == "InputManager::GetKeyNameForButton -- No button named: Fly"));

        im.SetButtonForKey("Fly", KeyCode.J);
        Assert.Equal("J", im.GetKeyNameForButton("Fly"));
        Assert.Equal("Space", im.GetKeyNameForButton("Switch"));
    }

    [Fact]
    public void OneManagerOutlivesSceneChanges()
    {
        var first = Make();
        var next = SceneManager.UseScene(new Scene("Next"));
        // The new scene brings its own InputInstance, as each scene may. It must find the first
        // manager, which lives in the persistent scene and so survives the change, and not add
        // another.
        next.CreateObject("InputInstance").AddComponent<InputInstance>();
        Assert.Same(first, InputManager.Find());
        Assert.Single(SceneManager.FindObjectsOfType<InputManager>());
        Assert.Same(SceneManager.Persistent, first.scene);
    }
}
