/*
 * Gives the static KeyValueStore a new folder for each case and checks how it recovers from a file
 * it cannot use. Reload makes the store forget what it holds, so the next read goes back to the
 * disk.
 */
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Engine.Tests;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kestrel-kv-" + Guid.NewGuid().ToString("N"));

    public KeyValueStoreTests()
    {
        Platform.persistentDataPath = dir;
        KeyValueStore.Reload();
    }

    public void Dispose()
    {
        KeyValueStore.Reload();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>
    /// A repeated key spoils the whole file: "volume" gives the default 7, neither 3 nor 4.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"volume\": 3, \"volume\": 4}")]
    [InlineData("{\"volume\": 3, \"name\": \"x\", \"name\": \"y\"}")]
    public void ADamagedFileStartsEmptyAndIsReplacedOnTheNextSet(string text)
    {
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), text);

        Assert.False(KeyValueStore.HasKey("volume"));
        Assert.Equal(7, KeyValueStore.GetInt("volume", 7));

        KeyValueStore.SetInt("volume", 5);
        // Without this the 5 could come from memory; now it proves that the file was rewritten,
        // and without the old "name".
        KeyValueStore.Reload();
        Assert.Equal(5, KeyValueStore.GetInt("volume"));
        Assert.False(KeyValueStore.HasKey("name"));
    }
}
