/// <summary>The reminder texts as set on the scene's notification scheduler: a title and a body each, paired by place.</summary>
public static class ReminderTexts
{
    public static readonly (string Title, string Body)[] PAIRS =
    [
        ("Your Tuyul misses you", "The bike is polished and ready. Come back for a ride!"),
        ("A statue is waiting", "It still stands tall. Show it what your Tuyul can do!"),
        ("Gold to spend", "Your coins are waiting. Buy more Power and pedal harder!"),
        ("Ready, set, pedal!", "One more run could be the one that brings it down."),
        ("The track is clear", "Your Tuyul is tapping its little feet. Time to ride!"),
        ("Crash time!", "A fresh statue stands at the end of the road. Go smash it!"),
    ];

    public static PushNotificationMessages Create() => new()
    {
        pushNotificationProperty = new PushNotificationProperty
        {
            Title = [.. PAIRS.Select(p => p.Title)],
            Body = [.. PAIRS.Select(p => p.Body)],
        },
    };
}
