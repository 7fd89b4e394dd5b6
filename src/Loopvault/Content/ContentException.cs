namespace Loopvault.Content;

/// <summary>A content file is missing or broken; start-up stops with this message.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }
}
