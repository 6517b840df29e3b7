/*
 * Tests SettingsStore, which keeps typed values in a JSON file, and the SafeFile checks on what
 * kind of file it opens. The usual pattern is to write through one store or by hand, then open a
 * second store on the same path, so that values must come from disk and not from memory. Damaged
 * files must cost as little as possible: a warning, the bad values dropped, and a clean file after
 * the next write. The last class covers writes put off until Flush.
 */
using Handhold.Engine.Storage;

namespace Handhold.Engine.Tests.Core;

public class SettingsStoreTests
{
    /// <summary>
    /// The random folder name keeps tests apart. The folder is not created here, so a store has to
    /// make it on its first write, while tests that write the file themselves create it first.
    /// </summary>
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
        // No temporary file may be left beside the settings once the writes are finished.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    public void A_corrupt_file_warns_and_gives_an_empty_store_that_still_saves(string content)
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        using var cap = Log.Capture();
        var s = new SettingsStore(path);
        // Both broken syntax and valid JSON with a list at the top count as corrupt, and each
        // gives a single warning rather than an exception.
        Assert.Single(cap.Warnings);
        Assert.Contains("corrupt", cap.Warnings.Single());
        Assert.False(s.HasKey("MouseSpeed"));
        s.SetFloat("MouseSpeed", 0.4f);
        Assert.Equal(0.4f, new SettingsStore(path).GetFloat("MouseSpeed"));
    }

    // (file text, what the store holds after: key=value, "-" for absent)
    [Theory]
    [InlineData("""{"ints":{"InvertGrab":1,"InvertGrab":0},"floats":{"Volume":0.3}}""", "InvertGrab=0 Volume=0.3", "more than once")]
    [InlineData("""{"ints":{"InvertGrab":1},"floats":{"Volume":1e39,"MouseSpeed":0.7}}""", "InvertGrab=1 Volume=- MouseSpeed=0.7", "floats.Volume")]
    [InlineData("""{"floats":{"Volume":-1e39,"MouseSpeed":"fast"},"ints":{"InvertGrab":1}}""", "Volume=- MouseSpeed=- InvertGrab=1", "floats.Volume, floats.MouseSpeed")]
    [InlineData("""{"ints":{"InvertGrab":1.5,"WindowWidth":99999999999},"floats":{"Volume":0.3}}""", "InvertGrab=- WindowWidth=- Volume=0.3", "ints.InvertGrab, ints.WindowWidth")]
    [InlineData("""{"ints":[1,2],"floats":{"Volume":0.3},"texts":{"Name":7}}""", "Volume=0.3 Name=-", "ints, texts.Name")]
    [InlineData("""{"ints":{"InvertGrab":1},"floats":{"InvertGrab":0.5}}""", "InvertGrab=0.5", "more than once")]
    public void One_bad_value_drops_only_itself_and_the_next_write_mends_the_file(string text, string expected, string warned)
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        using var cap = Log.Capture();
        // A value is dropped when its type cannot hold it: 1e39 is beyond the float limit of about
        // 3.4e38, 1.5 is no integer, and 99999999999 exceeds 2147483647. For a repeated key the
        // later value stays, so InvertGrab 1 then 0 gives 0.
        var s = new SettingsStore(path);
        Assert.Contains(cap.Warnings, w => w.Contains(warned) && w.Contains(path));
        Check(s, expected);

        // Any write saves the whole store, so setting an unrelated key is enough to replace the
        // damaged text.
        s.SetInt("Other", 2);
        var mended = File.ReadAllText(path);
        Assert.DoesNotContain("Infinity", mended);
        // Closed by hand so that the reread below is judged by a new capture that starts with no
        // warnings.
        cap.Dispose();
        using var again = Log.Capture();
        var reread = new SettingsStore(path);
        Assert.Empty(again.Warnings);
        Check(reread, expected + " Other=2");
    }

    /// <summary>
    /// Splits text such as "InvertGrab=0 Volume=0.3" at spaces and then at the first equals sign. A
    /// value with a point is read as a float and any other as an int, so an expected float must be
    /// written with a point; "-" means the key must be absent.
    /// </summary>
    private static void Check(SettingsStore s, string expected)
    {
        foreach (var pair in expected.Split(' '))
        {
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            if (value == "-") Assert.False(s.HasKey(key), key);
            else if (value.Contains('.')) Assert.Equal(float.Parse(value, System.Globalization.CultureInfo.InvariantCulture), s.GetFloat(key));
            else Assert.Equal(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), s.GetInt(key));
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [SkippableFact]
    public void A_pipe_or_a_device_in_place_of_the_file_is_refused_at_once_with_a_line()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes as Linux has them");
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The mode 0x1B6 is octal 666, read and write for all before the process mask applies; C#
        // has no octal literals. A result of 0 means the pipe was made.
        Assert.Equal(0, mkfifo(path, 0x1B6));
        foreach (var p in new[] { path, "/dev/zero" })
        {
            using var cap = Log.Capture();
            // Opening a pipe for reading can block until a writer appears, and /dev/zero never
            // ends. Running the open in a task turns such a hang into a failure after ten seconds.
            var open = Task.Run(() => new SettingsStore(p));
            Assert.True(open.Wait(TimeSpan.FromSeconds(10)), $"opening {p} waits");
            Assert.Contains("not a regular file", Assert.Single(cap.Warnings));
        }
        Assert.False(SafeFile.TryReadAllBytes(path, out _, out var error));
        Assert.Contains("not a regular file", error);
        // A folder is refused as well, but with its own message, so the user can tell the two
        // mistakes apart.
        Assert.False(SafeFile.TryOpenRegular(Path.GetDirectoryName(path)!, out _, out error));
        Assert.Contains("folder", error);
        Assert.Equal((SafeFile.Kind.Other, SafeFile.Kind.Directory, SafeFile.Kind.Missing), (SafeFile.KindOf(path), SafeFile.KindOf("/tmp"), SafeFile.KindOf(path + ".none")));
    }
}

public class SettingsStoreDeferredWriteTests
{
    [Fact]
    public void Values_set_for_later_are_read_at_once_and_reach_the_file_in_one_write_on_flush()
    {
        var path = Path.Combine(Path.GetTempPath(), "handhold-settings-" + Guid.NewGuid().ToString("N"), "settings.json");
        var s = new Storage.SettingsStore(path);
        // Each call replaces the value in memory only; the last is 60 / 60 = 1, and the file does
        // not exist until Flush.
        for (var i = 1; i <= 60; i++) s.SetFloat("Volume", i / 60f, writeNow: false);
        Assert.Equal(1f, s.GetFloat("Volume"));
        Assert.True(s.HasUnwrittenChanges);
        Assert.False(File.Exists(path));
        Assert.True(s.Flush());
        Assert.False(s.HasUnwrittenChanges);
        Assert.Equal(1f, new Storage.SettingsStore(path).GetFloat("Volume"));
        var written = File.GetLastWriteTimeUtc(path);
        // Moving the timestamp back five minutes makes any rewrite visible, even where file times
        // are too coarse to separate two quick writes. Flush still returns true when there is
        // nothing to write.
        File.SetLastWriteTimeUtc(path, written.AddMinutes(-5));
        Assert.True(s.Flush()); // nothing waiting: no write
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(path));
    }
}
