/*
 * Reports two things about MusicClock: its error against a simulated device, from Accuracy at
 * three pitches, and the time of one Advance call, from a tight loop. Both feed the clock a frame
 * time and the device's last reported position.
 */
using Lumenkey.Engine.Audio;

namespace Lumenkey.Benchmarks;

/// <summary>
/// The music clock against a device that reports in ~21 ms steps with jitter, at 60 frames a
/// second: the cost of one update, and how far the clock is from the true position.
/// </summary>
static class MusicClockBench
{
    public static void Run()
    {
        Console.WriteLine("music clock (a 3-minute song at 60 fps, device steps of 21.3 ms +-2 ms)");
        foreach (float pitch in new[] { 0.75f, 1f, 1.5f })
        {
            var (maxErr, meanErr, frames) = Accuracy(pitch);
            Console.WriteLine($"  pitch {pitch,4}: {frames} frames, mean |error| {meanErr * 1000:0.00} ms, max {maxErr * 1000:0.00} ms");
        }
        const int n = 1_000_000;
        double secs = Measure.Median(7, () =>
        {
            // A million frames are about 16,667 s, far below this length, so the clock does not
            // reach its end while timed.
            var clock = new MusicClock { Length = 1e9 };
            clock.Start();
            double dev = 0;
            for (int i = 0; i < n; i++)
            {
                if (i % 4 == 0) dev = i / 60.0; // a new reading every few frames
                clock.Advance(1 / 60.0, dev);
            }
        });
        Console.WriteLine($"  update cost: {secs / n * 1e9:0.0} ns per frame");
    }

    static (double max, double mean, int frames) Accuracy(float pitch)
    {
        // The fixed seed gives each pitch the same sequence of jitter.
        var rng = new Random(1);
        var clock = new MusicClock { Length = 180, Pitch = pitch };
        clock.Start();
        const double buffer = 1024.0 / 48000.0;
        double truePos = 0, reported = 0, sinceReport = 0, next = buffer, t = 0, max = 0, sum = 0;
        int frames = 0, counted = 0;
        while (clock.IsRunning)
        {
            double dt = 1 / 60.0 + (rng.NextDouble() - 0.5) * 0.005;
            t += dt;
            truePos = Math.Min(180, truePos + dt * pitch);
            sinceReport += dt;
            // One check is enough: a frame lasts at most 19.2 ms and a device step at least 19.3
            // ms, so two reports never fall in one frame.
            if (sinceReport >= next)
            {
                sinceReport -= next;
                next = buffer + (rng.NextDouble() - 0.5) * 0.004;
                // The report dates from sinceReport ago: 4 ms at pitch 1.5 puts it 6 ms behind
                // truePos.
                reported = truePos - sinceReport * pitch;
            }
            double pos = clock.Advance(dt, reported);
            frames++;
            // The first half second and the frame on which the clock stops are left out of the
            // error.
            if (t > 0.5 && clock.IsRunning)
            {
                double e = Math.Abs(pos - truePos);
                max = Math.Max(max, e);
                sum += e;
                counted++;
            }
        }
        return (max, sum / Math.Max(1, counted), frames);
    }
}
