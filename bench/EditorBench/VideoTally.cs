using Backdrop.Platform.Playback;
using Backdrop.Platform.Recording;

/// <summary>Video frames a player showed and frames it skipped over; a jump back is a new pass from the start.</summary>
sealed class VideoTally(string name, VideoPlayer player)
{
    long _last = -1;
    int _shown, _skipped;

    public void Observe()
    {
        var frame = player.Frame;
        if (frame == _last || frame < 0) return;
        if (frame > _last + 1 && _last >= 0) _skipped += (int)(frame - _last - 1);
        _shown++;
        _last = frame;
    }

    public override string ToString() => $"{name,-22} video frames shown {_shown,5}, skipped {_skipped,4}";
}
