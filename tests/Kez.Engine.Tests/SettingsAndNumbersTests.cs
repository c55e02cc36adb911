using System.Globalization;

namespace Kez.Engine.Tests;

public class SettingsAndNumbersTests : EngineTest
{
    readonly List<string> dirs = new();

    string TempFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kez-settings-" + Guid.NewGuid().ToString("N"));
        dirs.Add(dir);
        return Path.Combine(dir, "settings.json");
    }

    public override void Dispose()
    {
        foreach (var d in dirs)
            try { if (Directory.Exists(d)) Directory.Delete(d, recursive: true); }
            catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void Json_store_round_trips_typed_values_with_owner_only_permissions()
    {
        var path = TempFile();
        var s = new JsonFileSettingsStore(path, Host.Log);
        s.SetInt("camera_type", 2);
        s.SetFloat("camera_speed", 0.75f);
        s.SetString("user_language", "ru");
        s.SetString("last_name", "Вася \"★\"");
        s.Save();

        var back = new JsonFileSettingsStore(path, Host.Log);
        Assert.Equal(2, back.GetInt("camera_type"));
        Assert.Equal(0.75f, back.GetFloat("camera_speed"));
        Assert.Equal("ru", back.GetString("user_language"));
        Assert.Equal("Вася \"★\"", back.GetString("last_name"));
        Assert.Equal(5, back.GetInt("camera_speed", 5)); // another type reads as missing
        Assert.False(back.HasKey("nope"));
        back.DeleteKey("camera_type");
        Assert.False(back.HasKey("camera_type"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void Save_writes_the_file_only_when_a_value_changed()
    {
        var path = TempFile();
        var s = new JsonFileSettingsStore(path, Host.Log);
        s.Save();
        Assert.False(File.Exists(path)); // nothing set: nothing to write

        s.SetInt("quality", 3);
        s.Save();
        Assert.True(File.Exists(path));

        // What the quitting game saves without a change leaves the file as it was: the same value set again,
        // a key deleted that was never there, or a store read back and saved untouched.
        File.WriteAllText(path, """{"quality":{"int":3},"marker":{"int":1}}""");
        s.SetInt("quality", 3);
        s.DeleteKey("nope");
        s.Save();
        var back = new JsonFileSettingsStore(path, Host.Log);
        back.Save();
        Assert.Contains("marker", File.ReadAllText(path));

        back.SetInt("quality", 2);
        back.Save();
        Assert.Equal(2, new JsonFileSettingsStore(path, Host.Log).GetInt("quality"));
        back.DeleteKey("marker");
        back.Save();
        Assert.False(new JsonFileSettingsStore(path, Host.Log).HasKey("marker"));
    }

    [Fact]
    public void Damaged_file_is_moved_aside_and_the_store_starts_empty()
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{ this is not json");
        var s = new JsonFileSettingsStore(path, Host.Log);
        Assert.False(s.HasKey("anything"));
        Assert.True(Logged(LogLevel.Warning, "is damaged"));
        var aside = Directory.GetFiles(Path.GetDirectoryName(path)!, "settings.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal("{ this is not json", File.ReadAllText(aside[0]));

        // A key given twice (a hand-edited file) counts as damaged too, instead of failing on the first read.
        File.WriteAllText(path, """{"a":{"int":1},"a":{"int":2}}""");
        var twice = new JsonFileSettingsStore(path, Host.Log);
        Assert.False(twice.HasKey("a"));
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(path)!, "settings.json.damaged-*").Length);

        File.WriteAllText(path, """{"a":{"int":1},"b":{"int":"x"},"c":{"weird":3},"d":5,"e":{"float":1e99}}""");
        var partial = new JsonFileSettingsStore(path, Host.Log);
        Assert.Equal(1, partial.GetInt("a"));
        Assert.False(partial.HasKey("b"));
        Assert.False(partial.HasKey("c"));
        Assert.False(partial.HasKey("d"));
        Assert.False(partial.HasKey("e"));
    }

    [Fact]
    public void Numbers_ignore_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
            Assert.True(Numbers.TryParseFloat("1.5", out var f));
            Assert.Equal(1.5f, f);
            Assert.False(Numbers.TryParseFloat("1,5", out _) && f == 1.5f && Numbers.ParseFloat("1,5") == 1.5f);
            Assert.Equal("1.5", Numbers.Format(1.5f));
            Assert.Equal("-12345", Numbers.Format(-12345));
            Assert.Equal(42, Numbers.ParseInt(" 42 "));
            Assert.Equal(7, Numbers.ParseInt("x", 7));
            Assert.False(Numbers.TryParseFloat("NaN", out _));
            Assert.Equal("0.25", Numbers.Format(0.25, "0.##"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Math_helpers()
    {
        Assert.Equal(-10f, MathX.DeltaAngle(10, 360));
        Assert.Equal(170f, MathX.DeltaAngle(-10, 160));
        Assert.Equal(355f, MathX.LerpAngle(350, 360, 0.5f));
        Assert.Equal(3f, MathX.MoveTowards(1f, 10f, 2f));
        Assert.Equal(10f, MathX.MoveTowards(9f, 10f, 2f));
        float v = 0;
        var x = 0f;
        for (var i = 0; i < 200; i++) x = MathX.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
        Assert.InRange(x, 9.99f, 10.0001f);
        var r = new SeededRandom(3);
        var r2 = new SeededRandom(3);
        for (var i = 0; i < 10; i++) Assert.Equal(r.Range(0, 100), r2.Range(0, 100));
        Assert.True(Color.TryParseHex("#FF8000", out var c));
        Assert.Equal(Color.FromBytes(255, 128, 0), c);
        Assert.False(Color.TryParseHex("#GG0000", out _));
    }
}
