/*
 * Checks that settings outlive the store that wrote them, by writing through one store and reading
 * through a second one opened on the same folder. xUnit builds a new instance for each test case,
 * so the constructor makes a fresh folder with a random name and Dispose removes it with
 * everything in it. Tests that need a bad starting state write the settings file, or its .tmp
 * neighbour, by hand before opening the store.
 */
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ludo-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Log.Enabled is static and outlives the test, so its value is kept here and put back in
    /// Dispose; field initialisers run before the constructor switches it off.
    /// </summary>
    private readonly bool _logWas = Log.Enabled;

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(_folder);
        Log.Enabled = false;
    }

    public void Dispose()
    {
        Log.Enabled = _logWas;
        Directory.Delete(_folder, recursive: true);
    }

    private string FilePath => Path.Combine(_folder, SettingsStore.FileName);

    [Fact]
    public void MissingKeys_ReadDefaults()
    {
        foreach (var store in new[] { SettingsStore.InMemory(), SettingsStore.Open(_folder) })
        {
            Assert.Equal(0, store.GetInt("coins"));
            Assert.Equal("", store.GetString("name"));
            Assert.Equal(7, store.GetInt("coins", 7));
            Assert.False(store.HasKey("coins"));
        }
        // Opening and reading alone leave no file behind.
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void EveryChange_IsOnDiskForANewStore()
    {
        var store = SettingsStore.Open(_folder);
        store.SetInt("coins", 250);
        store.SetString("name", "Åsa \"the\" player\n");
        // The first store is still in use and was never told to save, so 250 can only come from a
        // write made during SetInt itself.
        Assert.Equal(250, SettingsStore.Open(_folder).GetInt("coins"));

        store.SetInt("coins", -3);
        store.DeleteKey("name");
        var reopened = SettingsStore.Open(_folder);
        Assert.Equal(-3, reopened.GetInt("coins"));
        Assert.False(reopened.HasKey("name"));

        store.DeleteAll();
        Assert.False(SettingsStore.Open(_folder).HasKey("coins"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void KeyChangingType_KeepsOnlyTheLatestKind()
    {
        var store = SettingsStore.Open(_folder);
        store.SetInt("level", 4);
        store.SetString("level", "four");
        var reopened = SettingsStore.Open(_folder);
        // The string replaced the number on disk, so the number reads as its default 0 instead of
        // the old 4.
        Assert.Equal(0, reopened.GetInt("level"));
        Assert.Equal("four", reopened.GetString("level"));

        reopened.SetInt("level", 5);
        var again = SettingsStore.Open(_folder);
        Assert.Equal(5, again.GetInt("level"));
        Assert.Equal("", again.GetString("level"));
    }

    [Theory]
    [InlineData("truncated", "{\"Ints\":{\"coins\":25")]
    [InlineData("garbage", "\u0001\u00ffnot json at all")]
    [InlineData("empty", "")]
    [InlineData("json null", "null")]
    [InlineData("wrong shape", "[1,2,3]")]
    [InlineData("wrong value type", "{\"Ints\":{\"coins\":\"many\"}}")]
    [InlineData("number too large", "{\"Ints\":{\"coins\":99999999999}}")]
    public void DamagedFile_IsSetAsideAndTheStoreStartsEmpty(string what, string content)
    {
        File.WriteAllText(FilePath, content);

        var store = SettingsStore.Open(_folder);

        Assert.False(store.HasKey("coins"), what);
        Assert.Equal(0, store.GetInt("coins"));
        // Exactly one file was set aside, and it holds the bad text unchanged.
        var aside = Assert.Single(Directory.GetFiles(_folder, SettingsStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        store.SetInt("coins", 1);
        Assert.Equal(1, SettingsStore.Open(_folder).GetInt("coins"));
    }

    [Fact]
    public void WriteInterruptedBeforeTheRename_LeavesTheOldFileInForce()
    {
        SettingsStore.Open(_folder).SetInt("coins", 10);
        // Cut-off JSON in the .tmp file stands for a write that stopped halfway; opening must
        // ignore it, delete it and still read 10 from the real file.
        File.WriteAllText(FilePath + ".tmp", "{\"Ints\":{\"coins\":99");

        var store = SettingsStore.Open(_folder);

        Assert.Equal(10, store.GetInt("coins"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
        store.SetInt("coins", 11);
        Assert.Equal(11, SettingsStore.Open(_folder).GetInt("coins"));
    }

    [Fact]
    public void UnwritableFolder_KeepsValuesInMemoryWithoutThrowing()
    {
        // A file where the folder should be makes every write fail, as a full or read-only disk would.
        var blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocked, "");
        var store = SettingsStore.Open(blocked);

        store.SetInt("coins", 3);

        Assert.Equal(3, store.GetInt("coins"));
    }
}
