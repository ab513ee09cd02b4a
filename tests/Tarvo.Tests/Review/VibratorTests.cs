/*
 * Checks when a vibration pulse reaches the device and what happens if the device fails. The tests
 * drive Vibrator with a test device that lists its pulses and with a clock lambda, so time moves
 * only when the test moves it.
 */
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Review;

public class VibratorTests
{
    [Theory]
    [InlineData(0.05, 1)]
    [InlineData(0.124, 1)]
    [InlineData(0.125, 2)]
    [InlineData(0.2, 2)]
    public void Pulses_closer_than_the_minimum_interval_are_dropped(double gap, int expected)
    {
        // 10 and 0.125 are exact in binary, so the boundary case is exact: 0.124 drops the second
        // pulse, 0.125 lets it through.
        double now = 10;
        var device = new TestVibrationDevice();
        var v = new Vibrator(device, () => now);
        v.VibrateWeak();
        now += gap;
        v.VibrateWeak();
        Assert.Equal(expected, device.Pulses.Count);
    }

    [Fact]
    public void Each_pulse_kind_reaches_its_platform_call()
    {
        double now = 0;
        var device = new TestVibrationDevice();
        // The clock gains one second per read, so the minimum interval drops no pulse here.
        var v = new Vibrator(device, () => now += 1) { AndroidWeakDuration = 20 };
        v.VibrateWeak();
        v.VibrateStrong();
        v.VibrateDefault();
        v.VibrateEngineApi();
        device.EngineVibrationSupported = false;
        v.VibrateEngineApi();
        // Five calls leave four entries, because the engine call adds nothing once the device
        // stops supporting it.
        Assert.Equal(["20ms", "125ms", "default", "engine"], device.Pulses);
    }

    [Fact]
    public void A_failing_pulse_is_logged_and_reported_and_the_game_goes_on()
    {
        using var host = TestHostFactory.Create();
        var exceptions = new List<string>();
        host.Log.MessageReceived += m => { if (m.Type == Engine.LogType.Exception) exceptions.Add(m.Text); };
        var device = new TestVibrationDevice { Throws = new IOException("motor") };
        Exception? reported = null;
        var v = new Vibrator(device, () => 0) { OnError = e => reported = e };
        v.VibrateStrong();
        Assert.IsType<IOException>(reported);
        Assert.Equal(["IOException: motor"], exceptions);
    }

    [Fact]
    public void Enabled_is_the_platform_answer_at_creation_and_the_desktop_has_no_vibrator()
    {
        Assert.False(new Vibrator(new NoVibrationDevice()).Enabled);
        var device = new TestVibrationDevice();
        var v = new Vibrator(device);
        // Changed only after construction, so a live query would make Enabled false.
        device.HasVibrator = false;
        Assert.True(v.Enabled);
    }
}
