using System.Globalization;

namespace Loopvault.Platform;

/// <summary>
/// The desktop stands in for the store edition's host application in-process: it takes the bridge's
/// command messages through the same two activity methods and answers rewarded videos (6) and
/// interstitials (7) by playing the advert placeholder, replying with 8 or 9 and flag "1" once the
/// advert has closed ("0" when it could not be shown or the video was skipped).
/// </summary>
public sealed class LoopbackHost : IHostPlayerClass, IHostActivity
{
    private IExActivityListener? _listener;

    /// <summary>Where command 30 leads (the edition's privacy-policy link).</summary>
    public string PrivacyPolicyLink = "";

    public IHostActivity? currentActivity => this;

    /// <summary>Installs a fresh loopback host unless a real host (or a test's) is in place.</summary>
    public static LoopbackHost? Install(string privacyPolicyLink)
    {
        if (NativeHost.PlayerClass != null && NativeHost.PlayerClass is not LoopbackHost) return null;
        var host = new LoopbackHost { PrivacyPolicyLink = privacyPolicyLink };
        NativeHost.PlayerClass = host;
        return host;
    }

    public void setListener(IExActivityListener listener) => _listener = listener;

    public void receiveOrvynMessage(string message)
    {
        if (HostMessage.Read(message, out var members, out _) != HostMessage.Outcome.Object
            || !members!.TryGetValue("cmd", out var text)
            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int cmd))
        {
            Log.Line("Loopback host: not a command, ignored: " + AdsManagerInfo.Shorten(message));
            return;
        }
        var panel = AdvertPlaceholder.Live;
        switch (cmd)
        {
            case Const.NATIVE_CMD_INIT_AD:
                Log.Line("Loopback host: adverts ready (exit " + (members.TryGetValue("exit", out var exit) ? AdsManagerInfo.Shorten(exit) : "?") + ")");
                break;
            case Const.NATIVE_CMD_SHOW_MORE:
                Log.Line("Loopback host: no other games to show on the desktop");
                break;
            case Const.CMD_SHOW_VIEDO:
                if (panel == null) Reply(Const.CMD_CLOSE_VIEDO, false);
                else panel.Play(_videoClosed ??= watched => Reply(Const.CMD_CLOSE_VIEDO, watched));
                break;
            case Const.CMD_SHOW_INTERSTITIAL:
                if (panel == null) Reply(Const.CMD_CLOSE_INTERSTITIAL, false);
                else panel.PlayInterstitial(_interstitialClosed ??= shown => Reply(Const.CMD_CLOSE_INTERSTITIAL, shown));
                break;
            case Const.CMD_SHOW_BANNER:
                ServicePlaceholders.instance?.ShowBanner(true);
                break;
            case Const.CMD_HIDE_BANNER:
                ServicePlaceholders.instance?.ShowBanner(false);
                break;
            case Const.CMD_CLICK_YINSI:
                Links.Open(PrivacyPolicyLink);
                break;
            default:
                Log.Line($"Loopback host: command {cmd} is not one it knows, ignored");
                break;
        }
    }

    private Action<bool>? _videoClosed, _interstitialClosed;
    // The four replies (video or interstitial, shown or not), each made once.
    private readonly string?[] _replies = new string?[4];

    private void Reply(int cmd, bool ok)
    {
        int slot = (cmd == Const.CMD_CLOSE_VIEDO ? 0 : 2) + (ok ? 1 : 0);
        var text = _replies[slot] ??= AdsManagerInfo.Serialise(AdsManagerInfo.Message(cmd, (Const.FLAG, ok ? Const.FLAG_TRUE : Const.FLAG_FALSE)));
        _listener?.sendToOrvyn(text);
    }
}
