/*
 * Serves a fixed array in consecutive slices, with a stored position marking where the next read
 * resumes.
 */
namespace Backdrop.Platform.Audio;

/// <summary>Plays samples held in memory, once or looped; they must already be in the mixer's format.</summary>
public sealed class PcmFeed : IAudioFeed
{
    readonly float[] _samples;
    readonly bool _loop;
    int _position;

    public PcmFeed(float[] samples, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        _samples = samples;
        // An empty array never loops, since Read would then spin forever copying nothing.
        _loop = loop && samples.Length > 0;
    }

    public bool IsEnded => !_loop && Volatile.Read(ref _position) >= _samples.Length;

    public int Read(Span<float> destination)
    {
        var written = 0;
        while (written < destination.Length)
        {
            if (_position >= _samples.Length)
            {
                if (!_loop) break;
                _position = 0;
            }
            // Looping five samples into a destination of eight copies five, wraps, then copies
            // three, leaving the position at 3.
            var count = Math.Min(destination.Length - written, _samples.Length - _position);
            _samples.AsSpan(_position, count).CopyTo(destination[written..]);
            written += count;
            // Pairs with the volatile read in IsEnded, so another thread can poll it.
            Volatile.Write(ref _position, _position + count);
        }
        return written;
    }
}
