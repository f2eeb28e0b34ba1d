/*
 * Checks the preference file: that saved values survive reopening, that saves replace the file
 * whole, and that unusable content is moved aside rather than lost. Open builds a new store on the
 * same path, log and clock, so calling it again stands for restarting the game. Values set on a
 * store reach the next one through Save. A fixed clock makes the names of set-aside files
 * predictable, and the memory sink shows what was logged.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Preferences;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly EngineLog _log = new();
    private readonly MemoryLogSink _sink = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 24, 12, 30, 5, TimeSpan.Zero));

    public PreferenceStoreTests()
    {
        _log.AddSink(_sink);
    }

    private string PrefsPath => _folder.Combine("prefs.json");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void SavedValuesAreThereAfterReopening()
    {
        var store = Open();
        store.SetString("language", "Japanese");
        store.SetFloat("volume", 0.35f);
        store.SetInt("launches", 12);
        store.Save();

        var reopened = Open();

        Assert.True(reopened.HasKey("language"));
        Assert.Equal("Japanese", reopened.GetString("language"));
        Assert.Equal(0.35f, reopened.GetFloat("volume"));
        Assert.Equal(12, reopened.GetInt("launches"));
    }

    [Fact]
    public void UnsavedValuesAreLost()
    {
        Open().SetString("language", "French");

        Assert.False(Open().HasKey("language"));
    }

    [Fact]
    public void MissingOrUnreadableValuesGiveTheDefault()
    {
        var store = Open();
        store.SetString("word", "abc");

        Assert.False(store.HasKey("nothing"));
        Assert.Equal("fallback", store.GetString("nothing", "fallback"));
        // A key that exists but does not hold a number is treated like a missing one: "abc" gives
        // the caller's 7 instead of an exception.
        Assert.Equal(7, store.GetInt("word", 7));
        Assert.Equal(1.5f, store.GetFloat("word", 1.5f));
        Assert.Equal(3, store.GetInt("nothing", 3));
    }

    [Fact]
    public void NumbersAreStoredTheSameWhateverTheCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 12.5 as "12,5", so a save that followed the current culture would fail the
        // check of the file's text.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var store = Open();
            store.SetFloat("offset", 12.5f);
            store.Save();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        // Read back under the restored culture, so writing and reading do not share the same
        // setting.
        Assert.Equal(12.5f, Open().GetFloat("offset"));
        Assert.Contains("12.5", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void SaveWritesOneFileAndLeavesNoTemporaryFiles()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Save();
        // The second save has to replace an existing file, which the first did not.
        store.SetInt("a", 2);
        store.Save();

        // The full listing is compared, so a leftover temporary file would show up as an extra
        // path.
        Assert.Equal([PrefsPath], Directory.GetFiles(_folder.Path));
        Assert.Equal(2, Open().GetInt("a"));
    }

    [Fact]
    public void FailedSaveLeavesNoTemporaryFile()
    {
        var path = _folder.Combine("taken");
        var store = new PreferenceStore(path, _log);
        // Taken by a folder after the store was opened, so the move into place fails.
        Directory.CreateDirectory(path);
        store.SetInt("a", 1);

        // ThrowsAny also accepts types derived from IOException, where Throws would demand the
        // exact type.
        Assert.ThrowsAny<IOException>(store.Save);

        // GetFiles leaves out folders, so the "taken" folder does not count and the list must be
        // empty.
        Assert.Empty(Directory.GetFiles(_folder.Path));
    }

    /// <summary>
    /// The cases are cut-off JSON, an empty file, valid JSON that is not an object, and objects
    /// whose value is a number or null. The last two show that values have to be JSON strings: one
    /// bad value sets the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("{\"language\": ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"launches\": 3}")]
    [InlineData("{\"language\": null}")]
    public void DamagedFileIsSetAsideLoggedOnceAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        Assert.False(store.HasKey("language"));
        Assert.False(store.HasKey("launches"));
        // The file is moved, not copied: the old path is free again and the content is found
        // unchanged at SetAsidePath.
        Assert.False(File.Exists(PrefsPath));
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath));
        var warning = Assert.Single(_sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(store.SetAsidePath, warning.Message);
    }

    [Fact]
    public void StoreSavesAfreshAfterSettingAsideAndKeepsEveryDamagedFileEvenWithinOneSecond()
    {
        File.WriteAllText(PrefsPath, "first damage");
        var first = Open();
        first.SetInt("a", 1);
        first.Save();
        Assert.Equal(1, Open().GetInt("a"));
        // The clock has not moved since the first damage, so the time-based name is already taken.
        File.WriteAllText(PrefsPath, "second damage");

        var second = Open();

        Assert.NotEqual(first.SetAsidePath, second.SetAsidePath);
        Assert.Equal(PrefsPath + ".damaged-20261224123005", first.SetAsidePath);
        // The name ends in the clock's time, 2026-12-24 12:30:05, written as digits; a name
        // already in use gets "-1" added, so the earlier file is not overwritten.
        Assert.Equal(PrefsPath + ".damaged-20261224123005-1", second.SetAsidePath);
        Assert.Equal("first damage", File.ReadAllText(first.SetAsidePath!));
        Assert.Equal("second damage", File.ReadAllText(second.SetAsidePath!));
    }

    public enum NotAFile
    {
        Folder,
        Fifo,
        /// <summary>
        /// Reading /dev/zero never reaches an end, so a store that tried to load it whole would not
        /// finish.
        /// </summary>
        LinkToDevZero,
    }

    [Theory]
    [InlineData(NotAFile.Folder)]
    [InlineData(NotAFile.Fifo)]
    [InlineData(NotAFile.LinkToDevZero)]
    public async Task SomethingThatIsNotARegularFileIsSetAsideWithoutBlockingAndTheStoreSavesAfresh(NotAFile kind)
    {
        if (kind == NotAFile.Folder)
        {
            // The inner folder keeps the path from being an empty directory, so it has to be moved
            // with its content.
            Directory.CreateDirectory(Path.Combine(PrefsPath, "inner"));
        }
        else if (kind == NotAFile.LinkToDevZero)
        {
            if (OperatingSystem.IsWindows())
            {
                return;
            }
            // The link's own length is that of its target's name: only what it leads to tells.
            File.CreateSymbolicLink(PrefsPath, "/dev/zero");
        }
        else
        {
            if (OperatingSystem.IsWindows())
            {
                return;
            }
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", PrefsPath)!;
            // The FIFO must exist before the store opens, or the test would be checking the
            // missing-file case instead.
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // Opening a FIFO for reading waits for a writer; the store must not, so it is opened off the test thread with a guard.
        var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.NotNull(store.SetAsidePath);
        // File.Exists is false for a folder, so both checks are needed to show that the path is
        // free.
        Assert.False(File.Exists(PrefsPath) || Directory.Exists(PrefsPath));
        Assert.Contains(store.SetAsidePath, Assert.Single(_sink.Entries).Message);
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("a"));
    }

    /// <summary>
    /// Reads the file at construction, so a store does not see what another saves later.
    /// </summary>
    private PreferenceStore Open() => new(PrefsPath, _log, _clock);
}
