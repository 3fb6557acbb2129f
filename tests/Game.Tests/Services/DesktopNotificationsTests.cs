/*
 * Checks the scheduler that keeps reminders in a record file and has systemd user timers run
 * `notify-send` when they are due. A fake runner notes each command; one test runs real programs
 * instead. The scheduler's work may end after a call has returned, so tests pass it through
 * `Settled` before they read the commands or the file. A new scheduler on the same folder plays a
 * restart of the game, and moving `now` plays the passing of time.
 */
namespace GameTests.Services;

public sealed class DesktopNotificationsTests : IDisposable
{
    /// <summary>
    /// An upper bound for waiting, not a delay: a scheduler that has finished returns at once.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly string folder = Directory.CreateTempSubdirectory("tuyul-reminders").FullName;
    /// <summary>
    /// `Calls` keeps the commands in order, `Installed` decides which programs can be found, and
    /// `Answer` replaces the reply a command gets.
    /// </summary>
    private readonly FakeCommandRunner runner = new();
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Schedulers noted here are waited for in `Dispose`, so one made without `Start` has to be
    /// added by hand.
    /// </summary>
    private readonly List<DesktopNotifications> made = [];
    /// <summary>
    /// Schedulers from `Start` read this field through a lambda, so changing it moves the clock of
    /// those already made as well.
    /// </summary>
    private DateTime now = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

    public DesktopNotificationsTests()
    {
        // The flag is static and one test turns it off. xUnit builds a new instance of the class
        // for each test, so setting it here gives every test the same beginning.
        Zint.isDebugBuild = true;
        Log.AddSink(log);
    }

    private string RecordPath => Path.Combine(folder, DesktopNotifications.FILE_NAME);

    /// <summary>
    /// The order matters: a scheduler still at work could write into the folder, so all are waited
    /// for before the folder is deleted. The sink hangs on the static `Log` and would go on
    /// collecting lines from later tests if it stayed.
    /// </summary>
    public void Dispose()
    {
        foreach (var scheduler in made)
        {
            Assert.True(scheduler.WaitForWork(Wait));
        }
        Log.RemoveSink(log);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A scheduler as a fresh start of the game makes it, with its work done.</summary>
    private DesktopNotifications Start(string? dataDirectory = null)
    {
        // Only null falls back to the test's own folder; any other value is handed on as it
        // stands.
        var scheduler = new DesktopNotifications(dataDirectory ?? folder, runner, () => now);
        made.Add(scheduler);
        return scheduler;
    }

    private static DesktopNotifications Settled(DesktopNotifications scheduler)
    {
        Assert.True(scheduler.WaitForWork(Wait));
        return scheduler;
    }

    [Fact]
    public void The_record_outlives_the_scheduler_and_cancelling_stops_the_timers_it_registered()
    {
        var first = Start();
        first.RegisterChannel(LocalNotificationManager.CHANNEL);
        int id = first.Schedule("Your Tuyul misses you", "Come back for a ride!", now.AddHours(24), LocalNotificationManager.channelIdAndroid);
        // Without this wait the second scheduler could read the record before the first has
        // written it.
        Settled(first);

        var second = Start();
        Assert.Equal([LocalNotificationManager.CHANNEL], second.Channels);
        var kept = Assert.Single(second.Reminders);
        Assert.Equal(
            new DesktopReminder(id, "Your Tuyul misses you", "Come back for a ride!", new DateTimeOffset(now.AddHours(24)), LocalNotificationManager.channelIdAndroid, ReminderState.Pending, "tuyul-reminder-" + id),
            kept);
        second.CancelAllScheduled();
        second.CancelAllDisplayed();
        Settled(second);

        // Each scheduler asks `show-environment` once before its first timer command, which is why
        // it appears twice. The calendar time is given in UTC: at noon on a machine seven hours
        // ahead of UTC, the reminder for the next noon reads `2026-12-24 05:00:00 UTC`. The first
        // `--` ends the options of `systemd-run`, the second those of `notify-send`.
        Assert.Equal(
            [
                ("systemctl", ["--user", "show-environment"]),
                ("systemd-run", ["--user", "--quiet", "--collect", "--unit=tuyul-reminder-1", "--description=Tuyul reminder", "--on-calendar=" + now.AddHours(24).ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss") + " UTC", "--",
                    "notify-send", "--app-name=Tuyul", "--urgency=normal", "--", "Your Tuyul misses you", "Come back for a ride!"]),
                ("systemctl", ["--user", "show-environment"]),
                ("systemctl", ["--user", "stop", "tuyul-reminder-1.timer"]),
            ],
            runner.Calls.Select(c => (c.Program, c.Arguments)).ToArray(),
            CallComparer.Instance);

        var third = Start();
        Assert.Empty(third.Reminders);
        // Timer names are never reused, so a new one cannot collide with a leftover unit.
        Assert.Equal(id + 1, third.Schedule("t", "b", now.AddHours(24), LocalNotificationManager.channelIdAndroid));
    }

    [Fact]
    public void The_game_going_away_and_coming_back_registers_and_stops_one_user_timer()
    {
        // Harness and scheduler need each other: one takes the scheduler as a service, the other
        // takes its time from the harness. The lambda reads this variable only when it is called,
        // so it may be filled in after the scheduler is made.
        GameHarness? harness = null;
        var scheduler = new DesktopNotifications(folder, runner, () => harness!.Now);
        made.Add(scheduler);
        // Booted once the harness is there: the scheduler reads its clock.
        using var game = harness = new GameHarness(boot: false, services: s => s with { Notifications = scheduler });
        game.Runtime.LoadScene(GameScene.Build);
        game.Step();
        var reminders = LocalNotificationManager.Instance!;

        game.SendApplicationPause(true);
        var pending = Assert.Single(scheduler.Reminders);
        Assert.Equal((reminders.title, reminders.body, new DateTimeOffset(game.Now.AddHours(24))), (pending.Title, pending.Text, pending.FireTime));
        game.SendApplicationPause(false);
        Settled(scheduler);

        Assert.Empty(scheduler.Reminders);
        // `pending` was taken before the return cancelled it, so it still names the timer to be
        // stopped. The arguments of `systemd-run` are left out here because they carry the text
        // chosen at boot; the title is looked for separately below.
        Assert.Equal(
            ["systemctl --user show-environment", "systemd-run", "systemctl --user stop " + pending.Unit + ".timer"],
            runner.Calls.Select(c => c.Program == "systemd-run" ? c.Program : c.Program + " " + string.Join(' ', c.Arguments)));
        Assert.Contains(reminders.title, runner.Calls[1].Arguments);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Texts_reach_notify_send_as_single_arguments_with_the_service_managers_dollar_escaped()
    {
        var scheduler = Start();
        scheduler.Schedule("Gold $HOME \"x\"; rm -rf ~", "it's `here` & ${PATH} -v", now.AddHours(24), "none-registered");
        Settled(scheduler);

        var run = runner.Calls.Single(c => c.Program == "systemd-run").Arguments;
        // systemd expands `$NAME` and `${NAME}` in a command line and turns `$$` into a plain
        // dollar, so only the dollars are doubled. Quotes, backticks and semicolons stay as they
        // are, since no shell reads them.
        Assert.Equal(["Gold $$HOME \"x\"; rm -rf ~", "it's `here` & $${PATH} -v"], run[^2..]);
        // Ends the options, so a title that begins with a dash is still taken as text.
        Assert.Equal("--", run[^3]);
        Assert.DoesNotContain(runner.Calls, c => c.Program is "sh" or "bash" or "/bin/sh");
    }

    [Fact]
    public void Without_a_user_timer_service_it_says_so_once_and_keeps_only_its_own_record()
    {
        // Every `systemctl` call fails while other programs succeed, so the absence of
        // `systemd-run` below is the scheduler's own decision and not a failed start.
        runner.Answer = (program, arguments) => program == "systemctl"
            ? new CommandResult(1, "", "Failed to connect to bus: No medium found\n")
            : new CommandResult(0, "", "");
        var scheduler = Start();
        for (int i = 0; i < 3; i++)
        {
            scheduler.CancelAllScheduled();
            scheduler.Schedule("t", "b", now.AddHours(24), LocalNotificationManager.channelIdAndroid);
        }
        Settled(scheduler);

        // Three rounds of cancelling and scheduling lead to a single question: the scheduler
        // remembers the answer for as long as it lives.
        Assert.Equal([("systemctl", "--user show-environment")], runner.Calls.Select(c => (c.Program, string.Join(' ', c.Arguments))));
        var said = Assert.Single(log.Lines, l => l.Message.Contains("own record only"));
        Assert.Equal(LogLevel.Info, said.Level);
        Assert.Contains("Failed to connect to bus: No medium found", said.Message);
        var restarted = Start();
        // One reminder is left because each round cancelled the one before. It has no unit, as no
        // timer was ever made for it.
        Assert.Null(Assert.Single(restarted.Reminders).Unit);
        Settled(restarted);

        // Without the notification command nothing is even asked of systemd.
        runner.Installed.Remove("notify-send");
        int calls = runner.Calls.Count;
        var other = Start();
        other.Schedule("t", "b", now.AddHours(24), LocalNotificationManager.channelIdAndroid);
        Settled(other);
        Assert.Equal(calls, runner.Calls.Count);
        Assert.Contains(log.Lines, l => l.Message.Contains("notify-send is not on the PATH"));
    }

    [Fact]
    public void A_reminder_that_came_due_while_the_game_was_closed_is_displayed_and_the_next_start_removes_it()
    {
        var before = Start();
        before.Schedule("t", "b", now.AddHours(24), LocalNotificationManager.channelIdAndroid);
        Settled(before);

        // Thirty hours on, the reminder is six hours past its time. The fake runner fires no
        // timer, so the displayed state can only come from comparing the stored time with the
        // clock.
        now = now.AddHours(30);
        var after = Start();
        Assert.Equal(ReminderState.Displayed, Assert.Single(after.Reminders).State);
        // Cancelling what is scheduled leaves a displayed reminder in place; only
        // `CancelAllDisplayed` takes it out of the record.
        after.CancelAllScheduled();
        Assert.Single(after.Reminders);
        after.CancelAllDisplayed();
        Settled(after);

        // Its timer is stopped as well, in case the desktop's clock has not reached it yet.
        Assert.Equal(("systemctl", "--user stop tuyul-reminder-1.timer"), runner.Calls.Select(c => (c.Program, string.Join(' ', c.Arguments))).Last());
        Assert.Empty(Start().Reminders);
    }

    /// <summary>
    /// The texts fail in three ways: broken JSON, sound JSON that is not an object, and a complete
    /// record whose unit name is not one the scheduler gives out. The last is refused as a whole,
    /// so its reminder is not carried over and the new record holds just the one scheduled here.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{\"nextId\": 2, \"channels\": [], \"reminders\": [{\"id\": 1, \"title\": \"t\", \"text\": \"b\", \"channel\": \"c\", \"fireTime\": \"2026-12-24T12:00:00+00:00\", \"state\": \"pending\", \"unit\": \"ssh.service\"}]}")]
    public void A_damaged_record_is_kept_aside_and_never_written_over(string damaged)
    {
        File.WriteAllText(RecordPath, damaged);
        var scheduler = Start();
        scheduler.Schedule("t", "b", now.AddHours(24), LocalNotificationManager.channelIdAndroid);
        Settled(scheduler);

        var aside = Assert.Single(Directory.GetFiles(folder, DesktopNotifications.FILE_NAME + ".unreadable-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Single(Start().Reminders);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("kept it as " + aside));
        // A unit name from the file never reaches systemctl.
        Assert.DoesNotContain(runner.Calls, c => c.Arguments.Any(a => a.Contains("ssh")));
    }

    [Fact]
    public void Without_a_data_folder_reminders_live_in_memory_and_no_timer_is_registered()
    {
        var scheduler = Start(dataDirectory: "");
        scheduler.Schedule("t", "b", now.AddHours(24), LocalNotificationManager.channelIdAndroid);
        Settled(scheduler);

        Assert.Null(Assert.Single(scheduler.Reminders).Unit);
        // Not even `show-environment` is asked, so the missing folder is noticed before systemd
        // comes into it.
        Assert.Empty(runner.Calls);
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void Real_commands_get_their_arguments_as_they_stand_and_are_stopped_at_the_time_out()
    {
        var real = new ProcessCommandRunner();
        // `printf` repeats its format for each argument, so three arguments print as three pieces,
        // each closed by a bar. A shell in between would have replaced `$HOME`, run the `echo` and
        // expanded the star.
        var printed = real.Run("printf", ["%s|", "$HOME; echo hi", "a b", "*"], TimeSpan.FromSeconds(10));
        Assert.Equal((0, "$HOME; echo hi|a b|*|"), (printed.ExitCode, printed.Output));

        // The program would sleep for 30 seconds and is stopped after 200 milliseconds. The exit
        // code -1 stands for this as well as for a program that could not be started, so the error
        // text has to tell them apart.
        var slow = real.Run("sleep", ["30"], TimeSpan.FromMilliseconds(200));
        Assert.Equal(-1, slow.ExitCode);
        Assert.Contains("stopped", slow.Error);

        Assert.False(real.CanRun("no-such-program-here"));
        Assert.Equal(-1, real.Run("no-such-program-here", [], TimeSpan.FromSeconds(1)).ExitCode);
    }

    /// <summary>A record as a start of the game finds it: pending reminders with these ids and timer names.</summary>
    private void WriteRecord(long nextId, params (long Id, string Unit)[] pending)
    {
        // With two dollar signs the double braces insert a value, while single braces remain part
        // of the JSON.
        var reminders = pending.Select(p => $$"""
            {"id": {{p.Id}}, "title": "t", "text": "b", "channel": "c", "fireTime": "{{new DateTimeOffset(now.AddHours(24)):O}}", "state": "pending", "unit": "{{p.Unit}}"}
            """);
        File.WriteAllText(RecordPath, $$"""{"nextId": {{nextId}}, "channels": [], "reminders": [{{string.Join(",\n", reminders)}}]}""");
    }

    /// <summary>
    /// The arguments run `--user`, `stop`, then the units, so everything from index 2 on is a unit.
    /// The units of several commands are joined in the order the commands were run.
    /// </summary>
    private string[] Stopped() => [.. runner.Calls.Where(c => c.Program == "systemctl" && c.Arguments[1] == "stop").SelectMany(c => c.Arguments[2..])];

    [Fact]
    public void The_id_wraps_at_the_32_bit_limit_to_a_free_one_and_a_record_that_ran_past_it_still_loads_and_is_cancelled()
    {
        WriteRecord(int.MaxValue, (1, "tuyul-reminder-1"));
        var atLimit = Start();
        int last = atLimit.Schedule("t", "b", now.AddHours(24), "c");
        // The first call used 2147483647, the largest `int`. Counting on from there starts again
        // at 1 and passes over ids still in the record.
        int wrapped = atLimit.Schedule("t", "b", now.AddHours(24), "c");
        Settled(atLimit);
        // 1 is still kept, so the count goes on from 2.
        Assert.Equal((int.MaxValue, 2), (last, wrapped));
        Assert.Equal(["tuyul-reminder-1", "tuyul-reminder-2147483647", "tuyul-reminder-2"], Start().Reminders.Select(r => r.Unit));

        // What an earlier build left after it went past the limit: a negative id and timer name.
        WriteRecord(-2147483647, (-2147483648, "tuyul-reminder--2147483648"));
        var old = Start();
        Assert.Equal("tuyul-reminder--2147483648", Assert.Single(old.Reminders).Unit);
        old.CancelAllScheduled();
        // The stored next id is negative, yet the new reminder gets 1: the scheduler does not go
        // on counting from a value below the valid range.
        Assert.Equal(1, old.Schedule("t", "b", now.AddHours(24), "c"));
        Settled(old);

        Assert.Contains("tuyul-reminder--2147483648.timer", Stopped());
        // The name with two dashes must pass as one of the scheduler's own. If it were refused,
        // the file would be put aside and the old timer would never be stopped.
        Assert.Empty(Directory.GetFiles(folder, DesktopNotifications.FILE_NAME + ".unreadable-*"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Cancelling_two_thousand_pending_reminders_stops_their_timers_in_a_few_commands()
    {
        WriteRecord(2001, [.. Enumerable.Range(1, 2000).Select(i => ((long)i, "tuyul-reminder-" + i))]);
        var scheduler = Start();

        scheduler.CancelAllScheduled();
        Settled(scheduler);

        var stops = runner.Calls.Where(c => c.Arguments is [_, "stop", ..]).ToArray();
        // The plain division holds only while `UNITS_PER_STOP` divides 2000 evenly. With any other
        // value a last, shorter command is needed and this count would have to round up.
        Assert.Equal(2000 / DesktopNotifications.UNITS_PER_STOP, stops.Length);
        Assert.Equal(Enumerable.Range(1, 2000).Select(i => $"tuyul-reminder-{i}.timer"), Stopped());
        Assert.Empty(Start().Reminders);
    }

    [Fact]
    public void A_release_build_still_logs_what_the_desktop_scheduler_did_but_not_the_games_own_lines()
    {
        // Without the command the scheduler falls back to its own record and logs that, which
        // gives the test an info line to look for in a release build.
        runner.Installed.Remove("notify-send");
        GameHarness? harness = null;
        var scheduler = new DesktopNotifications(folder, runner, () => harness!.Now);
        made.Add(scheduler);
        // Booted once the harness is there: the scheduler reads its clock.
        using var game = harness = new GameHarness(boot: false, services: s => s with { Notifications = scheduler });
        game.Runtime.LoadScene(GameScene.Build);
        game.Step();
        // The boot has read the development flag; from here on it is a release build's run.
        Zint.isDebugBuild = false;

        game.SendApplicationPause(true);
        Settled(scheduler);

        Assert.Contains(game.LogLines.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("Reminders are kept in the game's own record only", StringComparison.Ordinal));
        Assert.DoesNotContain("setOneDay Notification", game.LogLines.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Tuples compare their array part by reference, so two equal argument lists would count as
    /// different. This compares the arguments one by one and in order.
    /// </summary>
    private sealed class CallComparer : IEqualityComparer<(string, string[])>
    {
        public static readonly CallComparer Instance = new();

        public bool Equals((string, string[]) x, (string, string[]) y) => x.Item1 == y.Item1 && x.Item2.SequenceEqual(y.Item2);

        /// <summary>
        /// Equal calls share a program and so a hash, as the contract requires; calls that differ
        /// only in their arguments collide and are told apart by `Equals`.
        /// </summary>
        public int GetHashCode((string, string[]) obj) => obj.Item1.GetHashCode();
    }
}
