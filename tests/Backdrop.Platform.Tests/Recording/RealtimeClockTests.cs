using Backdrop.Platform.Recording;

namespace Backdrop.Platform.Tests.Recording;

public class RealtimeClockTests
{
    [Fact]
    public void The_first_stamp_is_zero_and_later_ones_count_real_nanoseconds_without_running_backwards()
    {
        var clock = new RealtimeClock();

        var first = clock.TimestampNs;
        Thread.Sleep(20);
        var stamps = Enumerable.Range(0, 1000).Select(_ => clock.TimestampNs).ToArray();

        Assert.Equal(0, first);
        // Sleep waits at least as long as asked, so this lower bound holds on any machine, however loaded.
        Assert.True(stamps[0] >= 20_000_000, $"20 ms after the first stamp the clock said {stamps[0]} ns");
        Assert.Equal(stamps.Order(), stamps);
    }

    [Fact]
    public void Clocks_start_when_first_read_not_when_created()
    {
        var clock = new RealtimeClock();
        Thread.Sleep(20);

        Assert.Equal(0, clock.TimestampNs);
    }
}
