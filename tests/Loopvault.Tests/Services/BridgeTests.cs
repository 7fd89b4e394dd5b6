using Loopvault.Core;
using Loopvault.Engine;
using Loopvault.Engine.Scene;
using Loopvault.Platform;
using Loopvault.Screens;
using Loopvault.Services;
using Loopvault.Tests.Core;
using Loopvault.Tests.Screens;

namespace Loopvault.Tests.Services;

/// <summary>A host application that records what the bridge sends and answers when the test says so.</summary>
internal sealed class RecordingHost : IHostPlayerClass, IHostActivity
{
    public readonly List<string> Sent = new();
    public IExActivityListener? Listener;
    public IHostActivity? currentActivity => this;
    public void setListener(IExActivityListener listener) => Listener = listener;
    public void receiveOrvynMessage(string message) => Sent.Add(message);
    public void Reply(string message) => Listener!.sendToOrvyn(message);
}

/// <summary>A bare world holding one bridge connected to a recording host.</summary>
internal sealed class BridgeRig : IDisposable
{
    public readonly World World = new();
    public readonly RecordingHost Host = new();
    public readonly AdsManagerInfo Bridge;
    private readonly IHostPlayerClass? _before = NativeHost.PlayerClass;

    public BridgeRig(bool isOpen = true, bool hasAd = true, bool forceToExit = false)
    {
        Log.ClearRecent();
        Const.ResetSwitches();
        Const.forceToExit = forceToExit;
        NativeHost.PlayerClass = Host;
        var go = new GameObject("Services");
        go.SetActive(false);
        Bridge = go.AddComponent<AdsManagerInfo>();
        Bridge.isOpen = isOpen;
        Bridge.hasAd = hasAd;
        go.SetActive(true);
    }

    public void Dispose()
    {
        World.Dispose();
        NativeHost.PlayerClass = _before;
        Const.ResetSwitches();
    }
}

public class BridgeTests
{
    [Theory]
    [InlineData(false, "{\"cmd\":\"2\",\"exit\":\"0\"}")]
    [InlineData(true, "{\"cmd\":\"2\",\"exit\":\"1\"}")]
    public void Wake_connects_to_the_host_and_sends_the_init_command_exactly_once(bool forceToExit, string expected)
    {
        using var rig = new BridgeRig(forceToExit: forceToExit);
        Assert.NotNull(rig.Host.Listener);
        Assert.Equal(new[] { expected }, rig.Host.Sent);
        rig.Bridge.checkInit();
        Assert.Single(rig.Host.Sent);
        Assert.True(Log.Contains("Services==========lllll"));
        Assert.True(Log.Contains("==================================checkInit False"));
        Assert.True(Log.Contains("==================================checkInit True"));
    }

    public static IEnumerable<object[]> Commands() => new[]
    {
        new object[] { "video", "{\"cmd\":\"6\"}" },
        new object[] { "interstitial", "{\"cmd\":\"7\"}" },
        new object[] { "banner", "{\"cmd\":\"10\"}" },
        new object[] { "hidebanner", "{\"cmd\":\"11\"}" },
        new object[] { "privacy", "{\"cmd\":\"30\"}" },
        new object[] { "showmore", "{\"cmd\":\"5\"}" },
    };

    private static void Send(AdsManagerInfo b, string what, Action a)
    {
        switch (what)
        {
            case "video": b.PlayAdsVideo(a); break;
            case "interstitial": b.AddInsertScreenAds(a); break;
            case "banner": b.ShowBanner(a); break;
            case "hidebanner": b.HideBanner(a); break;
            case "privacy": b.CLICK_YINSI(a); break;
            default: b.sendID(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_request_sends_its_exact_compact_message_and_a_closed_bridge_sends_nothing(string what, string expected)
    {
        using (var rig = new BridgeRig())
        {
            Send(rig.Bridge, what, () => { });
            Assert.Equal(expected, rig.Host.Sent[^1]);
        }
        using (var closed = new BridgeRig(isOpen: false))
        {
            bool ran = false;
            Send(closed.Bridge, what, () => ran = true);
            // A closed bridge skips the connection and ignores requests; only the show-more command has no action to guard.
            Assert.Empty(closed.Host.Sent);
            Assert.Null(closed.Bridge.onRewardedSuccessful);
            closed.Bridge.ReceiveJavaMessage("{\"cmd\":\"8\",\"flag\":\"1\"}");
            Assert.False(ran);
        }
    }

    [Fact]
    public void A_success_report_pays_once_a_failure_pays_nothing_and_keeps_the_request()
    {
        using var rig = new BridgeRig();
        int paid = 0;
        rig.Bridge.PlayAdsVideo(() => paid++);
        rig.Host.Reply("{\"cmd\":\"8\",\"flag\":\"0\"}");
        Assert.Equal(0, paid);
        Assert.NotNull(rig.Bridge.onRewardedSuccessful);
        rig.Host.Reply("{\"cmd\":\"8\",\"flag\":\"1\"}");
        Assert.Equal(1, paid);
        rig.Host.Reply("{\"cmd\":\"8\",\"flag\":\"1\"}");   // the same report again
        rig.Host.Reply("{\"cmd\":\"9\",\"flag\":\"1\"}");
        Assert.Equal(1, paid);
        Assert.True(Log.Contains("no request waiting"));
        Assert.True(Log.Contains("==============" + "{\"cmd\":\"8\",\"flag\":\"1\"}"));
    }

    [Fact]
    public void The_slot_is_shared_the_latest_request_is_run_by_either_success_report()
    {
        using var rig = new BridgeRig();
        bool a = false, b = false;
        rig.Bridge.PlayAdsVideo(() => a = true);
        rig.Bridge.AddInsertScreenAds(() => b = true);
        rig.Host.Reply("{\"cmd\":\"8\",\"flag\":\"1\"}");
        Assert.True(b);
        Assert.False(a);
    }

    [Fact]
    public void A_report_arriving_while_the_action_runs_cannot_run_it_again()
    {
        using var rig = new BridgeRig();
        int paid = 0;
        rig.Bridge.PlayAdsVideo(() =>
        {
            paid++;
            rig.Host.Reply("{\"cmd\":\"8\",\"flag\":\"1\"}");
        });
        rig.Host.Reply("{\"cmd\":\"8\",\"flag\":\"1\"}");
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Without_host_adverts_a_video_succeeds_at_once_and_other_commands_are_dropped()
    {
        using var rig = new BridgeRig(hasAd: false);
        Assert.Empty(rig.Host.Sent);   // no connection at wake either
        bool a = false, b = false;
        rig.Bridge.PlayAdsVideo(() => a = true);
        Assert.True(a);
        rig.Bridge.AddInsertScreenAds(() => b = true);
        Assert.False(b);
        Assert.Empty(rig.Host.Sent);
    }

    [Fact]
    public void Without_host_adverts_the_continue_offer_pays_its_life_inside_the_game()
    {
        using var g = new GameFixture().Started();
        g.Game.isV17_IAPLives = true;
        AdsManagerInfo.Instance!.hasAd = false;
        g.PlayFromMenu();
        g.FailAndWaitForOffer(score: 30);
        g.Click("LivesObj");
        Assert.Equal(1, SaveData.Lives);
        Assert.True(g.IsShown("CountinueScreen"));
        g.Click("LivesObj");
        Assert.Equal(0, SaveData.Lives);
        Assert.True(ScreenDriver.InputRunning);
    }

    [Fact]
    public void With_the_bridge_closed_the_continue_offers_lives_option_does_nothing_at_all()
    {
        using var g = new GameFixture(() => Monetisation.Sdk = new OfflineMonetisation()).Started();
        g.Game.isV17_IAPLives = true;
        g.PlayFromMenu();
        g.FailAndWaitForOffer(score: 30);
        g.Seconds(2.2f);   // the fail's interstitial closes
        AdsManagerInfo.Instance!.isOpen = false;
        g.Click("LivesObj");
        Assert.False(g.IsShown("AdvertPlaceholder"));
        g.Seconds(3f);
        Assert.Equal(0, SaveData.Lives);
        Assert.True(g.IsShown("BuyObj"));
    }

    [Fact]
    public void Messages_delivered_on_another_thread_wait_for_the_games_next_frame()
    {
        using var rig = new BridgeRig();
        int paid = 0;
        rig.Bridge.PlayAdsVideo(() => paid++);
        var t = new Thread(() => rig.Host.Reply("{\"cmd\":\"8\",\"flag\":\"1\"}"));
        t.Start();
        t.Join();
        Assert.Equal(0, paid);
        rig.World.Step();
        Assert.Equal(1, paid);
    }

    public static IEnumerable<object[]> Hostile() => new[]
    {
        new object[] { "not json at all" },
        new object[] { "null" },
        new object[] { "[\"8\",\"1\"]" },
        new object[] { "\"{\\\"cmd\\\":\\\"8\\\",\\\"flag\\\":\\\"1\\\"}\"" },
        new object[] { "{\"cmd\":8,\"flag\":\"1\"}" },
        new object[] { "{\"cmd\":\"8\",\"flag\":1}" },
        new object[] { "{\"cmd\":\"8\",\"flag\":true}" },
        new object[] { "{\"cmd\":\"8\",\"flag\":\"1\",\"extra\":{\"a\":\"b\"}}" },
        new object[] { "{\"cmd\":\"8\",\"flag\":\"1\",\"cmd\":\"8\"}" },
        new object[] { "{\"cmd\":\"8\",\"flag\":\"2\"}" },
        new object[] { "{\"cmd\":\"8\",\"flag\":\" 1\"}" },
        new object[] { "{\"cmd\":\"8\"}" },
        new object[] { "{\"flag\":\"1\"}" },
        new object[] { "{\"cmd\":\"12\",\"flag\":\"1\"}" },
        new object[] { "{\"cmd\":\"6\",\"flag\":\"1\"}" },
        new object[] { "{\"cmd\":\"-8\",\"flag\":\"1\"}" },
        new object[] { "{\"cmd\":\"8.0\",\"flag\":\"1\"}" },
        new object[] { "{\"cmd\":\"99999999999999999999\",\"flag\":\"1\"}" },
        new object[] { "{\"cmd\":\"8\",\"flag\":\"1\"" },
        new object[] { "{\"cmd\":\"8\",\"flag\":\"1\",\"pad\":\"" + new string('x', 5000) + "\"}" },
        new object[] { "" },
        new object[] { "{\"cmd\":\"8\",\n\"flag\":\"0\"}\nForged log line" },
        new object[] { "{\"cmd\":\"8\",\"flag\":\"\ud800\"}\ud800" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_host_message_is_logged_and_ignored(string message)
    {
        using var rig = new BridgeRig();
        int paid = 0;
        rig.Bridge.PlayAdsVideo(() => paid++);
        Log.ClearRecent();
        rig.Host.Reply(message);
        Assert.Equal(0, paid);
        Assert.NotNull(rig.Bridge.onRewardedSuccessful);
        Assert.Contains(Log.Recent, l => l.Contains("ignored", StringComparison.Ordinal) || l.Contains("unsuccessful", StringComparison.Ordinal) || l.Contains("erro", StringComparison.Ordinal));
        Assert.All(Log.Recent, l => Assert.True(l.Length < 600, "a log line quotes a hostile message in full"));
        Assert.All(Log.Recent, l => Assert.DoesNotContain('\n', l));
        Assert.All(Log.Recent, l => Assert.DoesNotContain(l, char.IsSurrogate));
    }

    // Lone halves of a character pair cannot stand in attribute data, so the cases are built here.
    public static TheoryData<string, string> Quotes => new()
    {
        { "{\"cmd\":\"8\",\"flag\":\"1\"}", "{\"cmd\":\"8\",\"flag\":\"1\"}" },
        { "关卡 \ud83d\ude00 ok", "关卡 \ud83d\ude00 ok" },
        { "a\nb\tc\u007F", "a?b?c?" },
        { "lone " + '\ud800' + " and " + '\udc00', "lone \ufffd and \ufffd" },
        { "split at the end " + '\ud83d', "split at the end \ufffd" },
    };

    [Theory]
    [MemberData(nameof(Quotes))]
    public void Log_quotes_keep_plain_text_as_it_is_and_mask_the_rest(string text, string quoted) =>
        Assert.Equal(quoted, AdsManagerInfo.Shorten(text));

    [Fact]
    public void Log_quotes_of_long_text_are_cut_and_marked()
    {
        var plain = new string('x', AdsManagerInfo.LoggedLength + 1);
        Assert.Equal(new string('x', AdsManagerInfo.LoggedLength) + "…", AdsManagerInfo.Shorten(plain));
        var exact = new string('y', AdsManagerInfo.LoggedLength);
        Assert.Same(exact, AdsManagerInfo.Shorten(exact));
    }

    [Fact]
    public void A_host_message_read_again_has_the_same_members_and_many_different_ones_all_read_right()
    {
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < 40; i++)
            {
                string text = $"{{\"cmd\":\"{i}\",\"flag\":\"{i % 2}\"}}";
                Assert.Equal(HostMessage.Outcome.Object, HostMessage.Read(text, out var members, out _));
                Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), members!["cmd"]);
                Assert.Equal((i % 2).ToString(System.Globalization.CultureInfo.InvariantCulture), members["flag"]);
                Assert.Equal(2, members.Count);
            }
        // A bad message stays bad however often it comes.
        for (int i = 0; i < 3; i++) Assert.Equal(HostMessage.Outcome.Bad, HostMessage.Read("{\"cmd\":8}", out _, out _));
    }

    [Fact]
    public void Fuzz_many_thousands_of_malformed_host_messages_pay_nothing_and_change_no_saved_value()
    {
        using var g = new GameFixture().Started();
        var bridge = AdsManagerInfo.Instance!;
        var listener = new ExActivityListener();
        SaveData.Lives = 3;
        int paid = 0;
        bridge.PlayAdsVideo(() => { paid++; SaveData.Lives = SaveData.Lives + 1; });
        Log.Quiet = true;
        try
        {
            foreach (var message in MalformedMessages(new Random(1234), 30000)) listener.sendToOrvyn(message);
        }
        finally { Log.Quiet = false; }
        Assert.Equal(0, paid);
        Assert.Equal(3, SaveData.Lives);
        // The request is still waiting: a real success report pays it exactly once.
        listener.sendToOrvyn("{\"cmd\":\"9\",\"flag\":\"1\"}");
        listener.sendToOrvyn("{\"cmd\":\"9\",\"flag\":\"1\"}");
        Assert.Equal(1, paid);
    }

    private const string Success = "{\"cmd\":\"8\",\"flag\":\"1\"}";

    /// <summary>Messages that are malformed by construction: none of them is a well-formed success report.</summary>
    internal static IEnumerable<string> MalformedMessages(Random r, int count)
    {
        string[] nonStrings = { "1", "8", "true", "false", "null", "{}", "[]", "{\"a\":\"1\"}", "[\"1\"]", "1e3", "-0" };
        for (int i = 0; i < count; i++)
        {
            string cmd = r.Next(2) == 0 ? "8" : "9";
            switch (r.Next(9))
            {
                case 0: // a proper prefix of a success report
                    yield return Success[..r.Next(Success.Length)];
                    break;
                case 1: // the flag is anything but "1"
                    yield return $"{{\"cmd\":\"{cmd}\",\"flag\":\"{RandomText(r, 0, 6, exclude: "1")}\"}}";
                    break;
                case 2: // a member that is not a string
                    yield return $"{{\"cmd\":\"{cmd}\",\"flag\":\"1\",\"{RandomName(r)}\":{nonStrings[r.Next(nonStrings.Length)]}}}";
                    break;
                case 3: // the command or the flag itself not a string
                    yield return r.Next(2) == 0
                        ? $"{{\"cmd\":{nonStrings[r.Next(nonStrings.Length)]},\"flag\":\"1\"}}"
                        : $"{{\"cmd\":\"{cmd}\",\"flag\":{nonStrings[r.Next(nonStrings.Length)]}}}";
                    break;
                case 4: // a command that is not a close report, or not a decimal number
                    {
                        string other = r.Next(3) == 0 ? RandomText(r, 1, 8, exclude: null) : r.Next(-50, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
                        if (other is "8" or "9" || other.TrimStart('0') is "8" or "9") other = "x" + other;
                        yield return $"{{\"cmd\":\"{other}\",\"flag\":\"1\"}}";
                        break;
                    }
                case 5: // a member twice
                    yield return r.Next(2) == 0
                        ? $"{{\"cmd\":\"{cmd}\",\"flag\":\"1\",\"cmd\":\"{cmd}\"}}"
                        : $"{{\"cmd\":\"{cmd}\",\"flag\":\"1\",\"flag\":\"1\"}}";
                    break;
                case 6: // huge
                    yield return $"{{\"cmd\":\"{cmd}\",\"flag\":\"1\",\"pad\":\"{new string((char)r.Next('a', 'z'), AdsManagerInfo.MaxMessageLength)}\"}}";
                    break;
                case 7: // wrapped: in an array, a string literal, or as a bare value
                    yield return r.Next(3) switch
                    {
                        0 => "[" + Success + "]",
                        1 => System.Text.Json.JsonSerializer.Serialize(Success, TestJson.Reflection),
                        _ => nonStrings[r.Next(nonStrings.Length)],
                    };
                    break;
                default: // noise, ASCII and beyond, lone surrogates included
                    {
                        var chars = new char[r.Next(0, 120)];
                        for (int k = 0; k < chars.Length; k++) chars[k] = (char)(r.Next(4) == 0 ? r.Next(0, 0xFFFF) : r.Next(0x20, 0x7F));
                        var s = new string(chars);
                        yield return s.Contains("\"flag\"", StringComparison.Ordinal) ? "x" + s : s;
                        break;
                    }
            }
        }
    }

    private static string RandomName(Random r) => "m" + r.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string RandomText(Random r, int min, int max, string? exclude)
    {
        const string alphabet = "0123456789 abcXYZ-+.\\u";
        while (true)
        {
            var chars = new char[r.Next(min, max + 1)];
            for (int k = 0; k < chars.Length; k++) chars[k] = alphabet[r.Next(alphabet.Length - 2)];
            var s = new string(chars);
            if (s != exclude) return s;
        }
    }
}
