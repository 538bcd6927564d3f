using Mnemo.Platform.Storage;
using Mnemo.Platform.Tests.Support;
using Mnemo.Testing;

namespace Mnemo.Platform.Tests;

/// <summary>Preferences in a small file: kept, rewritten atomically, and robust to a damaged file.</summary>
public sealed class FilePreferencesTests
{
    [Fact]
    public void Values_survive_a_new_instance_on_the_same_file()
    {
        using var folder = new TempFolder();
        var file = folder.File("nested/prefs.json"); // the folder is made on the first write
        var prefs = new FilePreferences(file);
        prefs.SetInt("bestScore", 42);
        prefs.SetInt("coins", -3);
        prefs.SetInt("bestScore", 43);

        var again = new FilePreferences(file);

        Assert.Equal(43, again.GetInt("bestScore", 0));
        Assert.Equal(-3, again.GetInt("coins", 0));
        Assert.True(again.HasKey("coins"));
        Assert.False(again.HasKey("skin"));
        Assert.Equal(7, again.GetInt("skin", 7));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"coins\": \"many\"}")]
    [InlineData("{\"coins\": 1.5}")]
    [InlineData("{\"coins\": 99999999999}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_reads_as_empty_and_the_next_write_replaces_it(string content)
    {
        using var folder = new TempFolder();
        var file = folder.File("prefs.json");
        File.WriteAllText(file, content);

        var prefs = new FilePreferences(file);
        Assert.False(prefs.HasKey("coins"));
        Assert.Equal(5, prefs.GetInt("coins", 5));

        prefs.SetInt("coins", 9);
        Assert.Equal(9, new FilePreferences(file).GetInt("coins", 0));
    }

    [Fact]
    public void Writing_leaves_only_the_preferences_file_behind()
    {
        using var folder = new TempFolder();
        var file = folder.File("prefs.json");
        var prefs = new FilePreferences(file);
        for (var i = 0; i < 20; i++)
            prefs.SetInt($"key{i % 3}", i);

        Assert.Equal([file], Directory.GetFiles(folder.Path));
        Assert.Equal(19, new FilePreferences(file).GetInt("key1", 0));
    }
}
