namespace Loopvault.Services;

/// <summary>On the privacy-policy button: asks the host application for its privacy-policy page.</summary>
public class Yinsi : Component
{
    private static readonly Action Nothing = static () => { };

    public void Click() => AdsManagerInfo.Instance?.CLICK_YINSI(Nothing);
}
