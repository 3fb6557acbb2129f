/*
 * Sends the game pause messages and watches a fake notification store. Going away schedules one
 * reminder for 24 hours later, and coming back clears both the pending and the shown ones. The
 * title and body are picked once at the start and serve the whole run. `PassTime` moves the
 * harness clock, which carries a due reminder from `Pending` to `Shown`.
 */
namespace GameTests.Services;

public class ReminderTests
{
    /// <summary>
    /// Reading this can itself create the manager when the scene has none, a fact the last test
    /// depends on.
    /// </summary>
    private static LocalNotificationManager Reminders => LocalNotificationManager.Instance!;

    [Fact]
    public void Coming_back_within_a_day_cancels_the_reminder_and_only_the_last_move_away_stays_pending()
    {
        using var game = new GameHarness();
        var pair = (Reminders.title, Reminders.body);
        Assert.Contains(pair, ReminderTexts.PAIRS);

        game.SendApplicationPause(true);
        var pending = Assert.Single(game.Notifications.Pending);
        Assert.Equal((pair.title, pair.body, game.Now.AddHours(24), "com.qv.zint.sdk.ANDROID"), (pending.Title, pending.Text, pending.FireTime, pending.ChannelId));
        Assert.Equal(
            new NotificationChannel("com.qv.zint.sdk.ANDROID", "Zint Channel", "This channel for Zint Games", NotificationImportance.High, false, false, false, false, 0, null),
            Assert.Single(game.Notifications.Registrations));
        Assert.True(game.LogLines.Contains("setOneDay Notification"));

        game.PassTime(TimeSpan.FromHours(23));
        game.SendApplicationPause(false);
        Assert.Empty(game.Notifications.Pending);
        Assert.Empty(game.Notifications.Shown);
        Assert.True(game.LogLines.Contains("cancel All Notifications"));

        // The game goes away three times without coming back, an hour apart. Each time the earlier
        // reminder must be replaced, so the one left counts its 24 hours from the last time.
        for (int i = 0; i < 3; i++)
        {
            game.PassTime(TimeSpan.FromHours(1));
            game.SendApplicationPause(true);
        }
        pending = Assert.Single(game.Notifications.Pending);
        Assert.Equal(game.Now.AddHours(24), pending.FireTime);
        // Every scheduling registers the channel again.
        Assert.Equal(4, game.Notifications.Registrations.Count);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_day_away_shows_one_reminder_with_the_pair_chosen_at_start_and_returning_removes_it()
    {
        using var game = new GameHarness(seed: 7);
        var pair = (Reminders.title, Reminders.body);

        game.SendApplicationPause(true);
        game.PassTime(TimeSpan.FromHours(25));

        var shown = Assert.Single(game.Notifications.Shown);
        Assert.Equal(pair, (shown.Title, shown.Text));
        Assert.Empty(game.Notifications.Pending);

        game.SendApplicationPause(false);
        Assert.Empty(game.Notifications.Shown);
    }

    [Fact]
    public void A_first_start_removes_what_an_earlier_run_left_shown_or_pending()
    {
        // Not booted yet, so the old notifications can be put in place before the manager starts
        // and clears them.
        using var game = new GameHarness(boot: false);
        game.Notifications.Shown.Add(new FakeNotification(1, "old", "shown", game.Now.AddHours(-2), LocalNotificationManager.channelIdAndroid));
        game.Notifications.Pending.Add(new FakeNotification(2, "old", "pending", game.Now.AddHours(3), LocalNotificationManager.channelIdAndroid));

        game.Runtime.LoadScene(GameScene.Build);
        game.Step();

        Assert.Empty(game.Notifications.Shown);
        Assert.Empty(game.Notifications.Pending);
    }

    [Fact]
    public void A_pair_without_a_body_schedules_nothing_for_the_whole_run()
    {
        // Three titles, two bodies and the second one empty: only the first pair is whole.
        string[] titles = ["Come back", "Gold waits", "Statue stands"];
        string[] bodies = ["Ride again!", ""];
        // Maps the index of a drawn title to whether a reminder was scheduled for it. The seed
        // decides the draw, so the loop tries new seeds until all three titles have come up, and
        // gives up after 199.
        var seen = new Dictionary<int, bool>();
        for (int seed = 1; seen.Count < titles.Length && seed < 200; seed++)
        {
            using var game = new GameHarness(seed: seed, scene: () => Scheduler(titles, bodies));
            int index = Array.IndexOf(titles, Reminders.title);
            if (seen.ContainsKey(index))
            {
                continue;
            }
            game.SendApplicationPause(true);
            game.SendApplicationPause(false);
            game.SendApplicationPause(true);
            seen[index] = game.Notifications.Pending.Count == 1;
            Assert.Equal(index < bodies.Length ? bodies[index] : "", Reminders.body);
            // The game went away twice, so a whole pair registers the channel twice. For a pair
            // without a body the manager stops before the registration, and the count stays at 0.
            Assert.Equal(seen[index] ? 2 : 0, game.Notifications.Registrations.Count);
        }
        Assert.Equal(new Dictionary<int, bool> { [0] = true, [1] = false, [2] = false }, seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_texts_no_reminder_is_ever_scheduled(bool emptyLists)
    {
        // Either the scene's texts hold nothing, or the scheduler was made on first use, with no editor data.
        using var game = new GameHarness(scene: () =>
        {
            if (emptyLists)
            {
                Scheduler([], []);
            }
        });
        if (!emptyLists)
        {
            // Reading `Instance` is what makes the manager here; the step after it lets the new
            // component start before the game goes away.
            Assert.NotNull(LocalNotificationManager.Instance);
            game.Step();
        }

        game.SendApplicationPause(true);

        Assert.Equal(("", ""), (Reminders.title, Reminders.body));
        Assert.Empty(game.Notifications.Pending);
        // An index outside the lists, negative ones included, gives an empty text and does not
        // throw.
        Assert.Equal(("", "", ""), (Reminders.GetitleMessage(0), Reminders.GetitleMessage(-1), Reminders.GetBodyMessage(5)));
    }

    /// <summary>
    /// The texts are assigned after `AddComponent` has returned, so the manager must not choose its
    /// pair while it is being added, only later when it starts.
    /// </summary>
    private static void Scheduler(string[] titles, string[] bodies) =>
        new SceneObject("LocalNotificationManager").AddComponent<LocalNotificationManager>().messages = new PushNotificationMessages
        {
            pushNotificationProperty = new PushNotificationProperty { Title = [.. titles], Body = [.. bodies] },
        };
}
