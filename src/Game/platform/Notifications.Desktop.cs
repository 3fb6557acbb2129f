using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>Where a desktop reminder stands: waiting for its time, or due (shown, or dropped when nothing could show it).</summary>
public enum ReminderState
{
    Pending,
    Displayed,
}

/// <summary>One reminder as the desktop scheduler keeps it; <see cref="Unit"/> names its user timer, if it has one.</summary>
public sealed record DesktopReminder(int Id, string Title, string Text, DateTimeOffset FireTime, string ChannelId, ReminderState State, string? Unit);

/// <summary>
/// Local notifications on a desktop. The channels and the reminders live in reminders.json in the
/// data folder, so a later start can cancel what an earlier one scheduled. Where the desktop has a
/// user timer service and a notification command (systemd's user manager and notify-send), each
/// reminder is also registered there as a transient timer, so it shows while the game is closed;
/// cancelling stops the timers recorded in the file. Elsewhere only the record is kept, and a
/// reminder that comes due there is shown by nothing: it counts as displayed and the next
/// start removes it.
/// The record is changed on the caller's thread; the commands and the file writes run in order on
/// a worker, so a frame never waits for them.
/// </summary>
public sealed class DesktopNotifications : INotifications
{
    public const string FILE_NAME = "reminders.json";
    public const string UNIT_PREFIX = "tuyul-reminder-";
    public const string APP_NAME = "Tuyul";
    public static readonly TimeSpan COMMAND_TIMEOUT = TimeSpan.FromSeconds(5);

    /// <summary>systemctl's exit status for a unit that is not loaded (already gone: nothing to stop).</summary>
    private const int UNIT_NOT_LOADED = 5;

    /// <summary>Timers stopped by one systemctl run: many pending reminders cost a few runs, not one each.</summary>
    public const int UNITS_PER_STOP = 200;

    private readonly object gate = new();
    private readonly Func<string> dataDirectory;
    private readonly Func<DateTime> clock;
    private readonly ICommandRunner runner;
    private readonly SerialWorker worker = new();
    private readonly List<NotificationChannel> channels = [];
    private readonly List<DesktopReminder> reminders = [];
    private bool loaded;
    private ISettingsBackend? backend;
    private bool readOnly;
    private bool dirty;
    private int nextId = 1;

    // Touched only on the worker.
    private bool desktopChecked;
    private volatile bool desktopAvailable;

    /// <summary>Environment variable that, set to "off", keeps reminders in the game's own record only.</summary>
    public const string DESKTOP_SWITCH = "TUYUL_DESKTOP_REMINDERS";

    /// <param name="dataDirectory">The data folder; by default the running application's (read at first use). Empty keeps the record in memory.</param>
    /// <param name="runner">Runs the desktop's commands; by default real processes.</param>
    /// <param name="clock">The local time; by default the application's.</param>
    public DesktopNotifications(string? dataDirectory = null, ICommandRunner? runner = null, Func<DateTime>? clock = null)
    {
        this.dataDirectory = dataDirectory != null ? () => dataDirectory : static () => Application.DataDirectory;
        this.runner = runner ?? new ProcessCommandRunner();
        this.clock = clock ?? (static () => Application.Now);
    }

    /// <summary>True once the worker found the desktop's timer service and notification command; false before or without.</summary>
    public bool DesktopTimersAvailable => desktopAvailable;

    public IReadOnlyList<NotificationChannel> Channels
    {
        get
        {
            lock (gate)
            {
                Load();
                return channels.ToArray();
            }
        }
    }

    /// <summary>The reminders kept, as of now (those that came due count as displayed).</summary>
    public IReadOnlyList<DesktopReminder> Reminders
    {
        get
        {
            lock (gate)
            {
                Load();
                MarkDue();
                return reminders.ToArray();
            }
        }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        lock (gate)
        {
            Load();
            int index = channels.FindIndex(c => c.Id == channel.Id);
            if (index >= 0 && SameChannel(channels[index], channel))
            {
                return;
            }
            if (index >= 0)
            {
                channels[index] = channel;
            }
            else
            {
                channels.Add(channel);
            }
            SaveLater();
        }
    }

    public int Schedule(string title, string text, DateTime fireTime, string channelId)
    {
        DesktopReminder reminder;
        NotificationImportance importance;
        bool withTimer;
        lock (gate)
        {
            Load();
            int id = TakeId();
            // Without a record on disk a later start could not stop the timer: keep it in memory only.
            withTimer = backend != null && !readOnly;
            var fire = new DateTimeOffset(fireTime.Kind == DateTimeKind.Utc ? fireTime.ToLocalTime() : fireTime);
            reminder = new DesktopReminder(id, title, text, fire, channelId, ReminderState.Pending, withTimer ? UNIT_PREFIX + id : null);
            reminders.Add(reminder);
            importance = channels.Find(c => c.Id == channelId)?.Importance ?? NotificationImportance.Default;
            SaveLater();
        }
        if (withTimer)
        {
            worker.Enqueue(() => StartTimer(reminder, importance));
        }
        return reminder.Id;
    }

    public void CancelAllScheduled() => Remove(r => r.State == ReminderState.Pending);

    public void CancelAllDisplayed() => Remove(r => r.State == ReminderState.Displayed);

    /// <summary>Waits until the commands and file writes asked for so far are done; false when the wait ran out.</summary>
    public bool WaitForWork(TimeSpan timeout) => worker.WaitUntilIdle(timeout);

    /// <summary>The command that registers <paramref name="reminder"/> as a transient user timer showing it.</summary>
    public static (string Program, string[] Arguments) TimerCommand(DesktopReminder reminder, NotificationImportance importance) =>
        ("systemd-run",
        [
            "--user",
            "--quiet",
            "--collect",
            "--unit=" + reminder.Unit,
            "--description=" + APP_NAME + " reminder",
            // In UTC, so a change of daylight saving time cannot make the moment ambiguous.
            "--on-calendar=" + reminder.FireTime.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC",
            "--",
            "notify-send",
            "--app-name=" + APP_NAME,
            "--urgency=" + (importance <= NotificationImportance.Low ? "low" : "normal"),
            "--",
            // The service manager expands $ in a command line; $$ stands for a plain $.
            reminder.Title.Replace("$", "$$", StringComparison.Ordinal),
            reminder.Text.Replace("$", "$$", StringComparison.Ordinal),
        ]);

    /// <summary>The command that stops the user timers <paramref name="units"/>.</summary>
    public static (string Program, string[] Arguments) StopCommand(IEnumerable<string> units) =>
        ("systemctl", ["--user", "stop", .. units.Select(u => u + ".timer")]);

    /// <summary>
    /// The next id, from 1 up to the largest 32-bit one and then from 1 again, skipping ids still
    /// kept: a unit name never turns negative and never names a timer still in the record.
    /// </summary>
    private int TakeId()
    {
        for (int tried = 0; tried <= reminders.Count; tried++)
        {
            int id = nextId is >= 1 ? nextId : 1;
            nextId = id == int.MaxValue ? 1 : id + 1;
            if (!reminders.Exists(r => r.Id == id))
            {
                return id;
            }
        }
        // More reminders kept than ids tried: unreachable with fewer than 2^31 of them.
        throw new InvalidOperationException("no free reminder id");
    }

    private void Remove(Predicate<DesktopReminder> which)
    {
        string[] units;
        lock (gate)
        {
            Load();
            MarkDue();
            var removed = reminders.FindAll(which);
            if (removed.Count == 0)
            {
                return;
            }
            reminders.RemoveAll(which);
            units = [.. removed.Select(r => r.Unit).OfType<string>()];
            SaveLater();
        }
        // A displayed one's timer is stopped too: it may not have fired yet by the desktop's clock.
        if (units.Length > 0)
        {
            worker.Enqueue(() => StopTimers(units));
        }
    }

    /// <summary>Reminders whose time has come are no longer scheduled: they are on display (or were dropped).</summary>
    private void MarkDue()
    {
        var now = new DateTimeOffset(clock());
        bool changed = false;
        for (int i = 0; i < reminders.Count; i++)
        {
            if (reminders[i].State == ReminderState.Pending && reminders[i].FireTime <= now)
            {
                reminders[i] = reminders[i] with { State = ReminderState.Displayed };
                changed = true;
            }
        }
        if (changed)
        {
            SaveLater();
        }
    }

    private void StartTimer(DesktopReminder reminder, NotificationImportance importance)
    {
        string? failure = null;
        if (!CheckDesktop())
        {
            failure = "";
        }
        else
        {
            var (program, arguments) = TimerCommand(reminder, importance);
            var result = runner.Run(program, arguments, COMMAND_TIMEOUT);
            if (!result.Succeeded)
            {
                failure = result.Message;
            }
        }
        if (failure == null)
        {
            return;
        }
        if (failure.Length > 0)
        {
            SafeLog(() => PlatformLog.Warning("The reminder could not be registered with the desktop (" + failure + "); it is kept in the game's own record only."));
        }
        lock (gate)
        {
            int index = reminders.FindIndex(r => r.Id == reminder.Id);
            if (index >= 0)
            {
                reminders[index] = reminders[index] with { Unit = null };
                dirty = true;
            }
        }
        WriteRecord();
    }

    private void StopTimers(string[] units)
    {
        if (!CheckDesktop())
        {
            return;
        }
        // systemctl goes on through the rest of a list when one unit is gone, and then exits with UNIT_NOT_LOADED.
        foreach (var batch in units.Chunk(UNITS_PER_STOP))
        {
            var (program, arguments) = StopCommand(batch);
            var result = runner.Run(program, arguments, COMMAND_TIMEOUT);
            if (!result.Succeeded && result.ExitCode != UNIT_NOT_LOADED)
            {
                string which = batch.Length == 1 ? "The reminder timer " + batch[0] : $"{batch.Length} reminder timers ({batch[0]} …)";
                SafeLog(() => PlatformLog.Warning(which + " could not be stopped: " + result.Message));
            }
        }
    }

    /// <summary>Looks once for the user timer service and the notification command; says so once when they are not there.</summary>
    private bool CheckDesktop()
    {
        if (desktopChecked)
        {
            return desktopAvailable;
        }
        desktopChecked = true;
        string? reason = new[] { "systemd-run", "systemctl", "notify-send" }.Where(p => !runner.CanRun(p)).Select(p => p + " is not on the PATH").FirstOrDefault();
        // Test runs and soaks leave and pause the game many times; they must not fill a developer's desktop with timers.
        if (Environment.GetEnvironmentVariable(DESKTOP_SWITCH) is "0" or "off" or "false")
        {
            reason = DESKTOP_SWITCH + " turns the desktop's timers off";
        }
        if (reason == null)
        {
            var result = runner.Run("systemctl", ["--user", "show-environment"], COMMAND_TIMEOUT);
            if (result.Succeeded)
            {
                desktopAvailable = true;
                return true;
            }
            reason = "systemctl --user: " + result.Message;
        }
        SafeLog(() => PlatformLog.Info("Reminders are kept in the game's own record only: the desktop has no user timer service to show them while the game is closed (" + reason + ")."));
        return false;
    }

    private void Load()
    {
        if (loaded)
        {
            return;
        }
        loaded = true;
        string directory = dataDirectory();
        if (string.IsNullOrEmpty(directory))
        {
            return;
        }
        var file = new FileSettingsBackend(Path.Combine(directory, FILE_NAME));
        backend = file;
        string? text;
        try
        {
            text = file.Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing now could destroy reminders that a later start must still cancel.
            readOnly = true;
            Zint.LogError("The reminder record could not be read (" + e.Message + "); it is left as it is for this run.");
            return;
        }
        // Look for the desktop's timer service early, off the main thread, so the answer is ready.
        worker.Enqueue(() => CheckDesktop());
        if (text == null)
        {
            return;
        }
        try
        {
            Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            channels.Clear();
            reminders.Clear();
            nextId = 1;
            try
            {
                string aside = file.SetAside("unreadable");
                Zint.LogError("The reminder record is unreadable (" + e.Message + "); kept it as " + aside + " and started a new one.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                readOnly = true;
                Zint.LogError("The reminder record is unreadable (" + e.Message + ") and could not be kept aside (" + moveError.Message + "); reminders will not be saved in this run.");
            }
        }
    }

    private void SaveLater()
    {
        dirty = true;
        if (backend != null && !readOnly)
        {
            worker.Enqueue(WriteRecord);
        }
    }

    /// <summary>Writes the record as it is now (later changes are in it too), atomically.</summary>
    private void WriteRecord()
    {
        string text;
        lock (gate)
        {
            if (!dirty || backend == null || readOnly)
            {
                return;
            }
            text = Serialize();
            dirty = false;
        }
        try
        {
            backend.Write(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SafeLog(() => PlatformLog.Warning("The reminder record could not be saved: " + e.Message));
        }
    }

    private string Serialize()
    {
        var root = new JsonObject
        {
            ["nextId"] = nextId,
            ["channels"] = new JsonArray([.. channels.Select(c => (JsonNode)new JsonObject
            {
                ["id"] = c.Id,
                ["name"] = c.Name,
                ["description"] = c.Description,
                ["importance"] = (int)c.Importance,
                ["canShowBadge"] = c.CanShowBadge,
                ["enableLights"] = c.EnableLights,
                ["enableVibration"] = c.EnableVibration,
                ["canBypassDnd"] = c.CanBypassDnd,
                ["lockScreenVisibility"] = c.LockScreenVisibility,
                ["vibrationPattern"] = c.VibrationPattern is { } pattern ? new JsonArray([.. pattern.Select(v => (JsonNode)JsonValue.Create(v))]) : null,
            })]),
            ["reminders"] = new JsonArray([.. reminders.Select(r => (JsonNode)new JsonObject
            {
                ["id"] = r.Id,
                ["title"] = r.Title,
                ["text"] = r.Text,
                ["channel"] = r.ChannelId,
                ["fireTime"] = r.FireTime.ToString("O", CultureInfo.InvariantCulture),
                ["state"] = r.State == ReminderState.Pending ? "pending" : "displayed",
                ["unit"] = r.Unit,
            })]),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the record is not a JSON object");
        // Earlier builds let the id run past the 32-bit limit into negative numbers: start again from 1.
        long next = Math.Max(1, Required(root, "nextId").GetValue<int>());
        var readChannels = new List<NotificationChannel>();
        foreach (var node in Array(root, "channels"))
        {
            var c = node as JsonObject ?? throw new FormatException("a channel is not an object");
            readChannels.Add(new NotificationChannel(
                Required(c, "id").GetValue<string>(),
                Required(c, "name").GetValue<string>(),
                Required(c, "description").GetValue<string>(),
                (NotificationImportance)Required(c, "importance").GetValue<int>(),
                Required(c, "canShowBadge").GetValue<bool>(),
                Required(c, "enableLights").GetValue<bool>(),
                Required(c, "enableVibration").GetValue<bool>(),
                Required(c, "canBypassDnd").GetValue<bool>(),
                Required(c, "lockScreenVisibility").GetValue<int>(),
                c["vibrationPattern"] is JsonArray pattern ? [.. pattern.Select(v => v?.GetValue<long>() ?? throw new FormatException("a vibration step is null"))] : null));
        }
        var readReminders = new List<DesktopReminder>();
        foreach (var node in Array(root, "reminders"))
        {
            var r = node as JsonObject ?? throw new FormatException("a reminder is not an object");
            string state = Required(r, "state").GetValue<string>();
            string? unit = r["unit"]?.GetValue<string>();
            // Only a name this scheduler makes may reach systemctl.
            if (unit != null && !IsOwnUnit(unit))
            {
                throw new FormatException($"'{unit}' is not a reminder timer of the game");
            }
            readReminders.Add(new DesktopReminder(
                Required(r, "id").GetValue<int>(),
                Required(r, "title").GetValue<string>(),
                Required(r, "text").GetValue<string>(),
                DateTimeOffset.Parse(Required(r, "fireTime").GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                Required(r, "channel").GetValue<string>(),
                state switch
                {
                    "pending" => ReminderState.Pending,
                    "displayed" => ReminderState.Displayed,
                    _ => throw new FormatException($"unknown reminder state '{state}'"),
                },
                unit));
        }
        next = Math.Max(next, readReminders.Select(r => (long)r.Id + 1).DefaultIfEmpty(1).Max());
        nextId = next > int.MaxValue ? 1 : (int)next;
        channels.AddRange(readChannels);
        reminders.AddRange(readReminders);
    }

    /// <summary>The prefix and a whole number; the minus sign is that of the negative ids earlier builds made, whose timers must still be stopped.</summary>
    private static bool IsOwnUnit(string unit)
    {
        if (!unit.StartsWith(UNIT_PREFIX, StringComparison.Ordinal))
        {
            return false;
        }
        var number = unit.AsSpan(UNIT_PREFIX.Length);
        if (number.StartsWith("-"))
        {
            number = number[1..];
        }
        return number.Length is > 0 and <= 10 && !number.ContainsAnyExceptInRange('0', '9');
    }

    private static JsonNode Required(JsonObject o, string key) => o[key] ?? throw new FormatException($"'{key}' is missing");

    private static JsonArray Array(JsonObject o, string key) => Required(o, key) as JsonArray ?? throw new FormatException($"'{key}' is not a list");

    /// <summary>Equal settings, the vibration pattern compared step by step (the record compares the list by reference).</summary>
    private static bool SameChannel(NotificationChannel a, NotificationChannel b) =>
        a with { VibrationPattern = null } == b with { VibrationPattern = null }
        && (a.VibrationPattern == null) == (b.VibrationPattern == null)
        && (a.VibrationPattern ?? []).SequenceEqual(b.VibrationPattern ?? []);

    /// <summary>A log line from the worker must never end the process, even while the log is being closed.</summary>
    private static void SafeLog(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is ObjectDisposedException or IOException)
        {
        }
    }

    /// <summary>
    /// Runs jobs one after another on a thread of its own, started when work arrives and ended when
    /// there is none. It is a foreground thread: a reminder asked for just before the game closes is
    /// still registered (each command is bounded by its time-out).
    /// </summary>
    private sealed class SerialWorker
    {
        private readonly Queue<Action> jobs = new();
        private bool running;

        public void Enqueue(Action job)
        {
            lock (jobs)
            {
                jobs.Enqueue(job);
                if (running)
                {
                    return;
                }
                running = true;
            }
            new Thread(Drain) { IsBackground = false, Name = "Reminder commands" }.Start();
        }

        public bool WaitUntilIdle(TimeSpan timeout)
        {
            long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            lock (jobs)
            {
                while (running)
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0)
                    {
                        return false;
                    }
                    Monitor.Wait(jobs, (int)Math.Min(left, int.MaxValue));
                }
                return true;
            }
        }

        private void Drain()
        {
            while (true)
            {
                Action job;
                lock (jobs)
                {
                    if (jobs.Count == 0)
                    {
                        running = false;
                        Monitor.PulseAll(jobs);
                        return;
                    }
                    job = jobs.Dequeue();
                }
                try
                {
                    job();
                }
                catch (Exception e)
                {
                    // An unhandled exception on this thread would end the game.
                    SafeLog(() => Zint.LogError("Reminder work failed: " + e));
                }
            }
        }
    }
}
