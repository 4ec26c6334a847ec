/*
 * Runs the vibration manager in a simulated game with a 0.1 s minimum interval and counts what it
 * sends. The static calls depend on the stored switch, the interval and the presence of a gamepad;
 * Manager.sent and Vibration.Rumbles show how many got past. Each test connects or removes the
 * gamepad before it sends pulses, and xUnit builds a new host per test, disposed afterwards.
 */
using MonetizationTools;

/// <summary>The vibration switch (off on a fresh install), the interval of custom pulses and the desktop's gamepad.</summary>
public class VibrationTests : IDisposable
{
    readonly GameTestHost host = GameTestHost.StartScene(_ => new GameObject("Vibration").AddComponent<VibrationManager>().minInterval = 0.1f);
    VibrationManager Manager => VibrationManager.Instance!;

    public void Dispose() => host.Dispose();

    void Gamepad(bool connected)
    {
        host.Screen.Next.GamepadConnected = connected;
        host.Step();
    }

    [Fact]
    public void A_fresh_install_never_vibrates_until_the_switch_is_turned_on()
    {
        Gamepad(true);
        Assert.False(VibrationManager.Vibrate);
        VibrationManager.HEAVY_CLICK();
        VibrationManager.CreateOneShot(40);
        Assert.Equal(0, Manager.sent);
        Assert.Equal(0, Vibration.Rumbles);

        // Judged by the old value: turning it on is silent, turning it off clicks once.
        VibrationManager.Vibrate = true;
        Assert.Equal(0, Manager.sent);
        Assert.Equal(1, host.Store.GetInt(VibrationManager.VibrateKey));
        host.RunFor(0.2f);
        VibrationManager.Vibrate = false;
        Assert.Equal(1, Manager.sent);
    }

    [Fact]
    public void Two_pulses_within_the_interval_give_one()
    {
        Gamepad(true);
        // Writing the key directly skips the Vibrate setter, and the manager must honour the
        // stored value on the next call.
        host.Store.SetInt(VibrationManager.VibrateKey, 1);
        VibrationManager.CLICK();
        VibrationManager.TICK();
        Assert.Equal(1, Manager.sent);
        // After 0.12 s the interval has passed, so the pulse of 30 counts and the total becomes 2;
        // the zero pulse must add nothing.
        host.RunFor(0.12f);
        VibrationManager.CreateOneShot(30);
        VibrationManager.CreateOneShot(0);
        Assert.Equal(2, Manager.sent);
        Assert.Equal(2, Vibration.Rumbles);
    }

    [Fact]
    public void Without_a_vibrator_or_a_gamepad_nothing_happens()
    {
        host.Store.SetInt(VibrationManager.VibrateKey, 1);
        Gamepad(false);
        VibrationManager.HEAVY_CLICK();
        Assert.Equal(0, Manager.sent);
        Assert.Equal(0, Vibration.Rumbles);
    }
}
