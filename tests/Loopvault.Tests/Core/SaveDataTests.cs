using Loopvault.Core;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;

namespace Loopvault.Tests.Core;

public class SaveDataTests
{
    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        Prefs.UseMemory();
        Assert.Equal(1, SaveData.CurrentLevel);
        Assert.Equal(0, SaveData.Gem);
        Assert.Equal(0, SaveData.Lives);
        Assert.Equal("0", SaveData.BestScoreText);
        Assert.Equal(0, SaveData.BestScore);
        Assert.Equal(1, SaveData.Sound);
        Assert.Equal(1, SaveData.Haptic);
        Assert.Equal(0, SaveData.GetUnlockCannon(3));
        Assert.Equal(0, SaveData.SelectedCannon);
        Assert.Equal(100, SaveData.QualityControlAtStart);
        Assert.Equal(1, SaveData.QualityControl);
        Assert.Equal(100, SaveData.GameCountForAd);
        Assert.Equal(500, SaveData.GameTimeForAd);
        Assert.Equal(1, SaveData.IsAdd);
    }

    [Fact]
    public void Per_character_keys_append_the_index_without_padding()
    {
        Prefs.UseMemory();
        SaveData.SetUnlockCannon(12, 1);
        SaveData.SetSelectedOnce(0, 1);
        Assert.Equal(1, Prefs.Plain.GetInt("Unlock_Cannon_12"));
        Assert.Equal(1, Prefs.Plain.GetInt("SelectedOnce_0"));
        Assert.False(Prefs.Plain.HasKey("Unlock_Cannon_012"));
    }

    [Theory]
    [InlineData("9223372036854775807", 9223372036854775807L)]
    [InlineData("-5", -5L)]
    [InlineData("12x", 0L)]
    [InlineData("", 0L)]
    public void Best_score_is_64_bit_text_and_junk_reads_0(string stored, long expected)
    {
        Prefs.UseMemory();
        SaveData.BestScoreText = stored;
        Assert.Equal(expected, SaveData.BestScore);
        Assert.Equal(stored, SaveData.BestScoreText); // a bad value is read past, never overwritten
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    public void A_damaged_level_number_plays_level_1(int stored)
    {
        Prefs.UseMemory();
        Prefs.Plain.SetInt("CurrentLevel", stored);
        Assert.Equal(1, SaveData.CurrentLevel);
        Assert.True(Loopvault.Engine.Log.Contains($"Saved level {stored} is out of range"));
    }

    [Fact]
    public void No_game_code_outside_the_saved_keys_class_reads_or_writes_a_key_by_its_text()
    {
        var literalAccess = new System.Text.RegularExpressions.Regex(@"\b(GetInt|SetInt|GetString|SetString|HasKey|DeleteKey)\(\s*""");
        var src = Path.GetFullPath(Path.Combine(Loopvault.Content.ContentPaths.Root, "..", "src", "Loopvault"));
        var sep = Path.DirectorySeparatorChar;
        var offenders = Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "SaveData.cs" && !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}"))
            .SelectMany(f => File.ReadAllLines(f).Select((line, i) => (f, line, i)))
            .Where(x => literalAccess.IsMatch(x.line))
            .Select(x => $"{Path.GetFileName(x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.Empty(offenders);
    }
}
