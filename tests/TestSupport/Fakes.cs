namespace TestSupport;

/// <summary>Records every vibration asked for.</summary>
public sealed class FakeVibration : IVibration
{
    public List<long> Calls { get; } = [];

    public void Vibrate(long milliseconds) => Calls.Add(milliseconds);
}

/// <summary>A battery whose level the test sets.</summary>
public sealed class FakeBattery : IBattery
{
    public float Level { get; set; } = 0.5f;
}
