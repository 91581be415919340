namespace Backdrop.Platform.Ffmpeg;

/// <summary>A media file or tool that cannot be used; the message says what is wrong in words a user can act on.</summary>
public sealed class MediaException : Exception
{
    public MediaException(string message) : base(message) { }

    public MediaException(string message, Exception inner) : base(message, inner) { }
}
