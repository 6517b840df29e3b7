using Handhold.Engine.Storage;

namespace Handhold.Engine.Tests.Core;

public class SettingsStoreTests
{
    private static string TempFile() => Path.Combine(Path.GetTempPath(), "handhold-settings-" + Guid.NewGuid().ToString("N"), "settings.json");

    [Fact]
    public void Values_persist_between_stores()
    {
        var path = TempFile();
        var s = new SettingsStore(path);
        s.SetFloat("MouseSpeed", 0.75f);
        s.SetInt("InvertGrab", 1);
        s.SetString("Name", "climber");
        var again = new SettingsStore(path);
        Assert.True(again.HasKey("MouseSpeed"));
        Assert.Equal(0.75f, again.GetFloat("MouseSpeed"));
        Assert.Equal(1, again.GetInt("InvertGrab"));
        Assert.Equal("climber", again.GetString("Name"));
        Assert.False(again.HasKey("Volume"));
        Assert.Equal(0.5f, again.GetFloat("Volume", 0.5f));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"floats\": { \"MouseSpeed\": \"fast\" } }")]
    public void A_corrupt_file_warns_and_gives_an_empty_store_that_still_saves(string content)
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        using var cap = Log.Capture();
        var s = new SettingsStore(path);
        Assert.Single(cap.Warnings);
        Assert.Contains("corrupt", cap.Warnings.Single());
        Assert.False(s.HasKey("MouseSpeed"));
        s.SetFloat("MouseSpeed", 0.4f);
        Assert.Equal(0.4f, new SettingsStore(path).GetFloat("MouseSpeed"));
    }
}

public class SettingsStoreDeferredWriteTests
{
    [Fact]
    public void Values_set_for_later_are_read_at_once_and_reach_the_file_in_one_write_on_flush()
    {
        var path = Path.Combine(Path.GetTempPath(), "handhold-settings-" + Guid.NewGuid().ToString("N"), "settings.json");
        var s = new Storage.SettingsStore(path);
        for (var i = 1; i <= 60; i++) s.SetFloat("Volume", i / 60f, writeNow: false);
        Assert.Equal(1f, s.GetFloat("Volume"));
        Assert.True(s.HasUnwrittenChanges);
        Assert.False(File.Exists(path));
        Assert.True(s.Flush());
        Assert.False(s.HasUnwrittenChanges);
        Assert.Equal(1f, new Storage.SettingsStore(path).GetFloat("Volume"));
        var written = File.GetLastWriteTimeUtc(path);
        File.SetLastWriteTimeUtc(path, written.AddMinutes(-5));
        Assert.True(s.Flush()); // nothing waiting: no write
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(path));
    }
}
