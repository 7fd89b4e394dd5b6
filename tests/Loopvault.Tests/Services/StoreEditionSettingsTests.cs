/*
 * Checks that the shipped store settings load with usable values and that malformed ones produce a
 * log line and defaults instead of an exception. Load reads the shipped settings, while Parse
 * takes the bad JSON directly. The first test also passes the loaded keys to the static Prefs
 * store and reads a saved value back after reopening it.
 */
using Loopvault.Content;
using Loopvault.Engine;
using Loopvault.Engine.Storage;

namespace Loopvault.Tests.Services;

public class StoreEditionSettingsTests
{
    [Fact]
    public void Shipped_settings_unlock_the_tamper_checked_store_across_starts()
    {
        var settings = StoreEditionSettings.Load();
        Assert.Equal(5, settings.SecureStoreKeys.Count);
        // The finally block returns Prefs to memory before it deletes this folder, so the store is
        // no longer using it.
        var dir = Directory.CreateTempSubdirectory("lv-edition").FullName;
        try
        {
            Prefs.UseFiles(dir);
            Prefs.InstallSecureKeys(settings.SecureStoreKeys);
            Prefs.Secure.SetInt("game_count_for_ad", 42);
            Prefs.Close();

            // Closing and reopening stands for a second start. The files are chosen before the
            // keys are installed, as in the first round.
            Prefs.UseFiles(dir);
            Prefs.InstallSecureKeys(StoreEditionSettings.Load().SecureStoreKeys);
            // The default of 100 differs from the stored 42, so a value that was lost or rejected
            // cannot pass.
            Assert.Equal(42, Prefs.Secure.GetInt("game_count_for_ad", 100));
        }
        finally { Prefs.UseMemory(); Directory.Delete(dir, true); }
    }

    /// <summary>
    /// One key of the wrong length or a list that is too short rejects the whole set, so no partial
    /// list is kept.
    /// </summary>
    [Theory]
    [InlineData("{ \"secureStoreKeys\": [\"short\", \"Tz4mWp1c\", \"Hb8sNe3x\", \"Qd6yJu0f\", \"Ga5kVr2w\"] }")]
    [InlineData("{ \"secureStoreKeys\": [\"Lv7q2Rk9\"] }")]
    [InlineData("{ not json")]
    public void Bad_key_settings_leave_the_store_locked_with_a_log_line(string json)
    {
        Log.ClearRecent();
        var s = StoreEditionSettings.Parse(json, "store-edition.json");
        Assert.Empty(s.SecureStoreKeys);
        Assert.True(Log.Contains("store-edition.json"));
    }

    [Fact]
    public void Shipped_settings_name_the_distributors_numbers_thirty_achievement_ids_and_no_status_endpoint()
    {
        var s = StoreEditionSettings.Load();
        Assert.True(s.GameId > 0 && s.PlatId > 0 && s.VersionCode > 0);
        Assert.Equal("", s.StatusEndpoint);
        Assert.Equal(30, s.AndroidAchievementIds.Count);
        Assert.StartsWith("https://", s.PrivacyPolicyLink, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one thing and leaves the other fields out, so the defaults below hold for
    /// all rows. The last is valid JSON but not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"gameId\": \"7\" }", "\"gameId\" must be a whole number")]
    [InlineData("{ \"platId\": -3 }", "\"platId\" must be a whole number")]
    [InlineData("{ \"statusEndpoint\": 5 }", "\"statusEndpoint\" must be a string")]
    [InlineData("{ \"statusTimeoutSeconds\": 0 }", "\"statusTimeoutSeconds\" must lie between")]
    [InlineData("{ \"androidAchievementIds\": [\"a\", \"b\"] }", "\"androidAchievementIds\" must be 30")]
    [InlineData("[1, 2]", "expected an object")]
    public void Bad_edition_values_log_the_field_and_fall_back(string json, string logged)
    {
        Log.ClearRecent();
        var s = StoreEditionSettings.Parse(json, "store-edition.json");
        Assert.True(Log.Contains(logged), string.Join(" | ", Log.Recent));
        Assert.Equal(0, s.GameId);
        Assert.Equal(0, s.PlatId);
        Assert.Equal("", s.StatusEndpoint);
        Assert.Equal(StoreEditionSettings.DefaultStatusTimeout, s.StatusTimeoutSeconds);
        Assert.Empty(s.AndroidAchievementIds);
    }
}
