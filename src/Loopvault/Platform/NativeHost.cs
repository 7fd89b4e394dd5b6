namespace Loopvault.Platform;

/// <summary>The host application's listener interface: the host hands its result messages to <see cref="sendToOrvyn"/>.</summary>
public interface IExActivityListener
{
    void sendToOrvyn(string message);
}

/// <summary>The host application's current activity, as far as the bridge uses it.</summary>
public interface IHostActivity
{
    void setListener(IExActivityListener listener);
    void receiveOrvynMessage(string message);
}

/// <summary>The host's player class: where the current activity is read from.</summary>
public interface IHostPlayerClass
{
    IHostActivity? currentActivity { get; }
}

/// <summary>The host application the game runs in, if any (the desktop installs its in-process loopback host).</summary>
public static class NativeHost
{
    public static IHostPlayerClass? PlayerClass { get; set; }
}
