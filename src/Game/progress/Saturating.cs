/// <summary>
/// The economy's 32-bit arithmetic without wrapping: a price or a payout beyond the type's range
/// stays at its limit instead of turning negative (a negative price would pay the player).
/// </summary>
public static class Saturating
{
    public static int Multiply(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);

    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
