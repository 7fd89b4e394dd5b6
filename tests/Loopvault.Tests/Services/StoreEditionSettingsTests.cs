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
        var dir = Directory.CreateTempSubdirectory("lv-edition").FullName;
        try
        {
            Prefs.UseFiles(dir);
            Prefs.InstallSecureKeys(settings.SecureStoreKeys);
            Prefs.Secure.SetInt("game_count_for_ad", 42);
            Prefs.Close();

            Prefs.UseFiles(dir);
            Prefs.InstallSecureKeys(StoreEditionSettings.Load().SecureStoreKeys);
            Assert.Equal(42, Prefs.Secure.GetInt("game_count_for_ad", 100));
        }
        finally { Prefs.UseMemory(); Directory.Delete(dir, true); }
    }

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
}
