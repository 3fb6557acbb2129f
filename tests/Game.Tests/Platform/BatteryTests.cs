namespace GameTests.PlatformLayer;

public class BatteryTests
{
    /// <summary>
    /// The first supply that is a battery and tells its charge is read, afresh at each ask and
    /// without allocating; a battery that goes away reads −1, as does a machine without one.
    /// </summary>
    [Fact]
    public void The_first_battery_is_read_afresh_at_each_ask_without_allocating()
    {
        string supplies = Directory.CreateTempSubdirectory("tuyul-power").FullName;
        try
        {
            void Supply(string name, string type, string? capacity)
            {
                Directory.CreateDirectory(Path.Combine(supplies, name));
                File.WriteAllText(Path.Combine(supplies, name, "type"), type + "\n");
                if (capacity != null)
                {
                    File.WriteAllText(Path.Combine(supplies, name, "capacity"), capacity + "\n");
                }
            }
            Assert.Equal(-1f, new DesktopBattery(supplies).Level);
            Assert.Equal(-1f, new DesktopBattery(Path.Combine(supplies, "none")).Level);
            Supply("AC", "Mains", "100");
            Supply("BAT0", "Battery", null);
            Supply("BAT1", "Battery", "full");
            Supply("BAT2", "Battery", "57");
            Supply("BAT3", "Battery", "12");

            var battery = new DesktopBattery(supplies);
            Assert.Equal(0.57f, battery.Level);
            File.WriteAllText(Path.Combine(supplies, "BAT2", "capacity"), "140\n");
            Assert.Equal(1f, battery.Level);
            File.WriteAllText(Path.Combine(supplies, "BAT2", "capacity"), "8\n");
            long before = GC.GetAllocatedBytesForCurrentThread();
            float sum = 0;
            for (int i = 0; i < 100; i++)
            {
                sum += battery.Level;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal((8f, 0L), (MathF.Round(sum), bytes));

            // Unreadable now: −1, and the next ask looks again (and finds the next battery).
            File.WriteAllText(Path.Combine(supplies, "BAT2", "capacity"), "gone\n");
            Assert.Equal(-1f, battery.Level);
            Assert.Equal(0.12f, battery.Level);
        }
        finally
        {
            Directory.Delete(supplies, recursive: true);
        }
    }
}
