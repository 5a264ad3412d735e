/*
 * Checks that MusicClock gives a smooth song position: it runs on real time times pitch and is
 * corrected by the coarse readings of a device. FakeDevice supplies those readings and also knows
 * its true position, which the tests use as the measure. In each frame the device advances first,
 * then the clock gets the same frame length and the fresh reading; Run repeats this and returns
 * the worst error. Pause, pitch and seek must be applied to both objects, since neither knows of
 * the other. The random generators have fixed seeds, so each run sees the same jitter.
 */
using Lumenkey.Engine.Audio;

namespace Lumenkey.Engine.Tests.Audio;

/// <summary>
/// A stand-in audio device: it plays at real time x pitch and reports its position the way a mixer
/// does, one buffer (~21 ms) at a time, each report arriving a little early or late.
/// </summary>
sealed class FakeDevice
{
    /// <summary>
    /// One report interval, varied by NextInterval to between 19.3 and 23.3 ms.
    /// </summary>
    const double Buffer = 1024.0 / 48000.0; // 21.3 ms
    readonly Random _jitter;
    double _truePos;       // what is really being played
    double _reported;      // what the device says
    double _sinceReport;
    double _nextReportIn;
    public double Pitch = 1;
    public double Length = double.PositiveInfinity;
    public bool Loop;
    public bool Stalled;   // reports freeze (the audio thread hangs), the sound goes on
    public bool Paused;

    /// <summary>
    /// The generator must exist before NextInterval draws the first interval from it.
    /// </summary>
    public FakeDevice(int seed) { _jitter = new Random(seed); _nextReportIn = NextInterval(); }

    public double TruePosition => _truePos;

    double NextInterval() => Buffer + (_jitter.NextDouble() - 0.5) * 0.004; // +-2 ms

    /// <summary>
    /// The new position is reported at once, so there are no late readings here; the test about
    /// readings from before a seek feeds its own numbers instead.
    /// </summary>
    public void Seek(double t) { _truePos = t; _reported = t; _sinceReport = 0; }

    public void Advance(double dt)
    {
        // While paused, neither the sound nor the report moves, and the time to the next report
        // stands still too.
        if (Paused) return;
        _truePos += dt * Pitch;
        // Looping keeps the remainder, so 2.01 s in a 2 s clip becomes 0.01. Without a loop the
        // position stays at the end.
        if (_truePos >= Length) _truePos = Loop ? _truePos % Length : Length;
        _sinceReport += dt;
        // One check per call is enough for the frames used here: they last at most 19.2 ms, less
        // than the shortest interval.
        if (_sinceReport >= _nextReportIn)
        {
            // The remainder is how long ago the buffer was consumed. With frames of 17 ms and an
            // interval of 21 ms, the second frame leaves 13 ms, so at pitch 1 the report lies 13
            // ms behind the true position. Just after a wrap that could fall below zero, hence the
            // floor at 0.
            _sinceReport -= _nextReportIn;
            _nextReportIn = NextInterval();
            // The report is the position at the moment the buffer was consumed.
            if (!Stalled) _reported = Math.Max(0, _truePos - _sinceReport * Pitch);
        }
    }

    public double Reported => _reported;
}

public class MusicClockTests
{
    /// <summary>Frame lengths of a 60 Hz loop with a little jitter (14..19 ms).</summary>
    static double Frame(Random r) => 1.0 / 60 + (r.NextDouble() - 0.5) * 0.005;

    /// <summary>Runs the clock against the device for <paramref name="seconds"/>; returns the worst error after settling.</summary>
    static double Run(MusicClock clock, FakeDevice dev, double seconds, Random frames, double settle = 0.5, bool checkMonotonic = true)
    {
        // The starting position is read on each call, so a seek made between two runs does not
        // count as going back.
        double worst = 0, t = 0, last = clock.Position;
        while (t < seconds && clock.IsRunning)
        {
            double dt = Frame(frames);
            t += dt;
            dev.Advance(dt);
            double pos = clock.Advance(dt, dev.Reported);
            // A looping clock goes back at each wrap, so it is left out of this check.
            if (checkMonotonic && pos < last && !clock.Loop) Assert.Fail($"clock went back from {last} to {pos} at t={t:0.000}");
            last = pos;
            // Errors count only after the settling time, and not in the frame in which the clock
            // reaches its end.
            if (t > settle && clock.IsRunning) worst = Math.Max(worst, Math.Abs(pos - dev.TruePosition));
        }
        return worst;
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(1.5)]
    [InlineData(0.75)]
    public void Stays_monotonic_and_within_a_few_ms_of_the_device_at_any_pitch(double pitch)
    {
        var clock = new MusicClock { Length = 120, Pitch = (float)pitch };
        var dev = new FakeDevice(7) { Pitch = pitch };
        clock.Start(0);
        double worst = Run(clock, dev, 20, new Random(1));
        // The limit is 6 ms of song time, raised to 9 ms at pitch 1.5, because the same delay in
        // real time covers more of the song at a higher pitch.
        Assert.True(worst < 0.006 * Math.Max(1, pitch), $"worst error {worst * 1000:0.0} ms at pitch {pitch}");
    }

    [Fact]
    public void Without_a_device_it_is_exactly_real_time_times_pitch()
    {
        var clock = new MusicClock { Length = 100, Pitch = 1.5f };
        clock.Start(2);
        // A null reading means no device. 600 frames make 10 s, which at pitch 1.5 adds 15 to the
        // start of 2.
        for (int i = 0; i < 600; i++) clock.Advance(1.0 / 60, null);
        Assert.Equal(2 + 10 * 1.5, clock.Position, 6);
    }

    [Fact]
    public void A_seek_may_go_back_and_the_clock_follows_the_device_from_there()
    {
        var clock = new MusicClock { Length = 120 };
        var dev = new FakeDevice(3);
        var frames = new Random(5);
        clock.Start(0);
        Run(clock, dev, 10, frames);
        clock.Seek(4);
        dev.Seek(4);
        // The seek takes effect before any Advance.
        Assert.Equal(4, clock.Position, 9);
        double worst = Run(clock, dev, 5, frames, settle: 0.3);
        Assert.True(worst < 0.006, $"after seek back: {worst * 1000:0.0} ms");
        clock.Seek(60);
        dev.Seek(60);
        worst = Run(clock, dev, 5, frames, settle: 0.3);
        Assert.True(worst < 0.006, $"after seek ahead: {worst * 1000:0.0} ms");
    }

    [Fact]
    public void Device_readings_from_before_a_seek_do_not_pull_the_clock_back()
    {
        var clock = new MusicClock { Length = 120 };
        clock.Start(0);
        for (int i = 0; i < 60; i++) clock.Advance(1.0 / 60, i / 60.0);
        clock.Seek(30);
        // The device still says ~1 s for a couple of frames, then jumps.
        double last = clock.Position;
        for (int i = 0; i < 3; i++) { clock.Advance(1.0 / 60, 1.0 + i * 0.02); Assert.True(clock.Position >= last); last = clock.Position; }
        // Three frames add 0.05 s, so 30.05 is expected. Following the old readings near 1 s would
        // fall far below the range.
        Assert.InRange(clock.Position, 30, 30.1);
    }

    [Fact]
    public void Pause_freezes_and_resume_continues_without_a_jump()
    {
        var clock = new MusicClock { Length = 120 };
        var dev = new FakeDevice(11);
        var frames = new Random(2);
        clock.Start(0);
        Run(clock, dev, 5, frames);
        clock.Pause();
        dev.Paused = true;
        double frozen = clock.Position;
        // Both are advanced for 2 s while paused, and the position must stay exactly the same.
        for (int i = 0; i < 120; i++) { dev.Advance(1.0 / 60); clock.Advance(1.0 / 60, dev.Reported); }
        Assert.Equal(frozen, clock.Position);
        clock.Resume();
        dev.Paused = false;
        double dt = 1.0 / 60;
        dev.Advance(dt);
        clock.Advance(dt, dev.Reported);
        Assert.InRange(clock.Position - frozen, 0, 0.02); // one frame, not the paused two seconds
        double worst = Run(clock, dev, 5, frames, settle: 0.3);
        Assert.True(worst < 0.006, $"after resume: {worst * 1000:0.0} ms");
    }

    [Fact]
    public void Stops_at_the_end_of_a_clip_that_does_not_loop()
    {
        var clock = new MusicClock { Length = 3 };
        var dev = new FakeDevice(4) { Length = 3 };
        clock.Start(0);
        Run(clock, dev, 10, new Random(3));
        Assert.False(clock.IsRunning);
        Assert.True(clock.ReachedEnd);
        // The end is exact, with no overshoot from the last frame, and a later Advance with a
        // reading of 0 changes nothing.
        Assert.Equal(3, clock.Position);
        clock.Advance(0.5, 0);
        Assert.Equal(3, clock.Position);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_following_the_device()
    {
        // This test has its own loop because Run measures a plain difference, which is wrong near
        // a wrap.
        var clock = new MusicClock { Length = 2, Loop = true };
        var dev = new FakeDevice(9) { Length = 2, Loop = true };
        clock.Start(0);
        var frames = new Random(8);
        double t = 0, worst = 0;
        int wraps = 0;
        double last = 0;
        while (t < 9)
        {
            double dt = Frame(frames);
            t += dt;
            dev.Advance(dt);
            double pos = clock.Advance(dt, dev.Reported);
            // Counts every step back. Over 9 s a 2 s clip wraps at 2, 4, 6 and 8 s, so exactly 4
            // also rules out any other step back.
            if (pos < last) wraps++;
            last = pos;
            double err = Math.Abs(pos - dev.TruePosition);
            // With the clock at 0.002 and the device at 1.999 the plain difference is 1.997, but
            // the distance round the loop is 0.003.
            err = Math.Min(err, 2 - err); // the two may sit on either side of the wrap
            if (t > 0.5) worst = Math.Max(worst, err);
        }
        Assert.True(clock.IsRunning);
        Assert.Equal(4, wraps);
        Assert.True(worst < 0.006, $"looping: {worst * 1000:0.0} ms");
    }

    [Fact]
    public void A_stalled_device_never_freezes_the_clock()
    {
        var clock = new MusicClock { Length = 120 };
        var dev = new FakeDevice(5);
        var frames = new Random(4);
        clock.Start(0);
        Run(clock, dev, 3, frames);
        dev.Stalled = true;
        double before = clock.Position;
        // The settling time is never reached, so no error is measured; Run only advances the time
        // and checks that the clock does not go back.
        Run(clock, dev, 2, frames, settle: double.MaxValue);
        Assert.InRange(clock.Position - before, 1.95, 2.05); // real time went on
        Assert.True(clock.DeviceStalled);
    }

    [Fact]
    public void A_device_far_ahead_is_snapped_to_and_one_far_behind_asks_for_a_resync()
    {
        var clock = new MusicClock { Length = 120 };
        clock.Start(10);
        clock.Advance(0.016, 10.0);  // baseline
        clock.Advance(0.016, 10.5);  // the device is half a second ahead
        // A large lead of the device is taken over in one frame, not approached gradually.
        Assert.InRange(clock.Position, 10.5, 10.52);
        double at = clock.Position;
        clock.Advance(0.016, 9.0);   // and now far behind: not followed backwards
        Assert.True(clock.Position >= at);
        // A position never goes back without a seek, so the clock raises this flag and leaves
        // moving the device to its caller.
        Assert.True(clock.DeviceNeedsResync);
    }

    [Fact]
    public void Invalid_inputs_are_harmless()
    {
        var clock = new MusicClock { Length = 10 };
        // A start that is not a number becomes 0, and a frame length that is NaN or negative does
        // not move the clock. Seeks are limited to the range from 0 to Length, so -5 gives 0 and
        // 50 gives 10.
        clock.Start(double.NaN);
        Assert.Equal(0, clock.Position);
        clock.Advance(double.NaN, double.NaN);
        clock.Advance(-1, null);
        Assert.Equal(0, clock.Position);
        clock.Seek(-5);
        Assert.Equal(0, clock.Position);
        clock.Seek(50);
        Assert.Equal(10, clock.Position);
        clock.Pitch = float.NaN;
        Assert.Equal(1f, clock.Pitch);
    }
}
