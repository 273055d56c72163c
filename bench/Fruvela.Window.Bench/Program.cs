/*
 * Runs the given builds of the desktop program in turn on one virtual screen and prints the
 * figures of each run, then their medians. Measure.Once takes a build through four scenarios:
 * Account prepares a returning player where one is needed, Desktop starts and watches the program,
 * and Xvfb sends keys and the close request. What the program did is read from its error output
 * and from a state file it writes. HoldingServer and a silent listener play servers that never
 * answer. Where a scenario uses final figures, it closes the window before reading them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Fruvela.Desktop;
using Fruvela.Game;
using Fruvela.Server;

// What the window costs a player, measured on a virtual screen of its own: the time from the window
// appearing to its first drawn frame, the main thread's and the whole process's CPU at rest, bytes
// allocated per frame at rest and in a game, and the time from one close request to the process's end
// (at rest, during a game, with requests that need no answer to a server that never answers, and
// with score saves a server never answers).
//
// usage: dotnet run -c Release --project bench/Fruvela.Window.Bench -- [--runs N] [NAME=PATH/Fruvela.Desktop.dll ...]
// With no program given it measures src/Fruvela.Desktop's Release build; several are measured in turn, run by run,
// so a change in the machine's load touches them alike.
var runs = 3;
// Kept in the order given, which is also the order of measurement. Names become dictionary keys
// below, so a repeated name throws.
var programs = new List<(string Name, string Path)>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs")
    {
        runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    }
    else if (args[i].Split('=', 2) is [var name, var path])
    {
        // The split stops at the first '=', so a path may hold more of them: "a=/x=y/F.dll" gives
        // "a" and "/x=y/F.dll". An argument without '=' is ignored.
        programs.Add((name, Path.GetFullPath(path)));
    }
}

if (programs.Count == 0)
{
    // Relative to the current folder, so the default works from the repository root.
    programs.Add(("this", Path.GetFullPath("src/Fruvela.Desktop/bin/Release/net10.0/Fruvela.Desktop.dll")));
}

// Shared by the runs and ended with the program.
using var screen = Xvfb.Start();
Console.WriteLine(FormattableString.Invariant($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores"));
var results = programs.ToDictionary(p => p.Name, _ => new List<Dictionary<string, double?>>());
for (var run = 1; run <= runs; run++)
{
    foreach (var (name, path) in programs)
    {
        var r = await Measure.Once(screen, path);
        results[name].Add(r);
        Console.WriteLine($"{name} run {run}: " + string.Join("  ", r.Select(kv => $"{kv.Key} {Show(kv.Value)}")));
    }
}

Console.WriteLine(FormattableString.Invariant($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}"));
foreach (var (name, list) in results)
{
    Console.WriteLine($"{name} medians:");
    foreach (var key in list[0].Keys)
    {
        // Null means a figure could not be taken. It stays out of the median but shows as "-" in
        // the list of runs. An even count takes the lower middle value: of 1, 2, 3, 4 index 1 is
        // chosen, which is 2.
        var values = list.Select(r => r.GetValueOrDefault(key)).Where(v => v is not null).Select(v => v!.Value).Order().ToList();
        Console.WriteLine($"  {key,-34} {(values.Count == 0 ? "-" : Show(values[(values.Count - 1) / 2]))}   ({string.Join(' ', list.Select(r => Show(r.GetValueOrDefault(key))))})");
    }
}

return 0;

static string Show(double? v) => v is null ? "-" : v.Value.ToString("0.#", CultureInfo.InvariantCulture);

internal static class Measure
{
    /// <summary>
    /// Each scenario has its own data folder under one temporary folder, so none sees another's
    /// state. That folder is deleted in the finally block, even after a wait has timed out.
    /// </summary>
    public static async Task<Dictionary<string, double?>> Once(Xvfb screen, string program)
    {
        var r = new Dictionary<string, double?>(StringComparer.Ordinal);
        var dir = Directory.CreateTempSubdirectory("fruvela-window-bench-");
        try
        {
            // At rest: the table after the automatic login, then one close request.
            var rest = Path.Combine(dir.FullName, "rest");
            // Prepare stops its own server before it returns; the program then starts on a folder
            // that already holds a stored player.
            await Account.Prepare(rest);
            using (var p = Desktop.Start(screen, program, rest))
            {
                var firstFrame = p.WaitForLine("startup: first frame");
                r["processStartToFirstFrameMs"] = Number(firstFrame, "first frame ");
                // A build whose log lacks this text gets null at once, instead of waiting a minute
                // for a line and failing.
                r["windowToFirstFrameMs"] = p.Log.Contains("after the window appeared", StringComparison.Ordinal) ? Number(p.WaitForLine("window: first frame drawn"), "drawn ") : null;
                // The login panel is gone once the automatic login has succeeded. Early states may
                // lack the login object, hence the guarded reading.
                p.WaitForState(s => s.TryGetProperty("login", out var l) && l.ValueKind == JsonValueKind.Object && !l.GetProperty("visible").GetBoolean());
                // Lets the work of start-up and login die down before CPU time is counted.
                Thread.Sleep(2000);
                var (main, all, seconds) = p.CpuOver(TimeSpan.FromSeconds(10));
                // Percent of one core: 0.5 s of CPU over 10 s gives 5. The process figure below
                // can pass 100 when several threads are busy.
                r["mainThreadCpuAtRest%"] = 100 * main / seconds;
                r["processCpuAtRest%"] = 100 * all / seconds;
                r["closeToExitAtRestMs"] = p.CloseAndTime(screen);
                // Read after the exit; the state file outlives the process because the folder is
                // still there.
                var desktop = p.FinalState()?.GetProperty("desktop");
                r["bytesPerFrameAtRest"] = Field(desktop, "allocatedBytesPerFrameAtRest");
            }

            // In a game: four bets and play, closed while the light runs.
            var game = Path.Combine(dir.FullName, "game");
            await Account.Prepare(game);
            using (var p = Desktop.Start(screen, program, game, "--seed", "3"))
            {
                p.WaitForState(s => s.TryGetProperty("login", out var l) && l.ValueKind == JsonValueKind.Object && !l.GetProperty("visible").GetBoolean());
                foreach (var key in new[] { "8", "8", "8", "8", "space" })
                {
                    screen.Xdotool("key", "--window", p.Window, key);
                }

                // Proves that the keys took effect and play has begun, so the pause below is spent
                // inside a game.
                p.WaitForState(s => s.GetProperty("gameState").GetString() != "NORMAL");

                // Past the first frames left out of the figures, the light still running.
                Thread.Sleep(3000);
                r["closeToExitInGameMs"] = p.CloseAndTime(screen);
                var desktop = p.FinalState()?.GetProperty("desktop");
                r["bytesPerFrameInGame"] = Field(desktop, "allocatedBytesPerFrameInPlay");
                r["framesSettledOnExit"] = Field(desktop, "framesSettled");
                // An unreadable state file gives null, but a state without this name throws,
                // unlike the figures taken through Field.
                r["gamesPlayedAtExit"] = p.FinalState()?.GetProperty("gamesPlayed").GetInt32();
            }

            // A game played to its end whose score saves the server takes and never answers.
            var heldDir = Path.Combine(dir.FullName, "held");
            await Account.Prepare(heldDir);
            var settings = new GameSettings();
            // The real server runs on the prepared folder, so it knows the player. The program is
            // given the address of the holding server, which passes the login on and keeps the
            // save. Disposal runs in reverse: program, holding server, real server.
            await using (var server = await FruvelaServer.StartAsync(new FruvelaServerOptions { DataDir = Path.Combine(heldDir, "data", GameServerLink.FolderName), PassPhrase = settings.PassPhrase, AppCode = settings.AppCode }))
            using (var holding = new HoldingServer(server.Address, "ScoreSave"))
            using (var p = Desktop.Start(screen, program, heldDir, "--seed", "3", "--server", holding.Address))
            {
                p.WaitForState(s => s.TryGetProperty("login", out var l) && l.ValueKind == JsonValueKind.Object && !l.GetProperty("visible").GetBoolean());
                screen.Xdotool("key", "--window", p.Window, "8");
                screen.Xdotool("key", "--window", p.Window, "space");
                p.WaitForState(s => s.GetProperty("gamesPlayed").GetInt32() > 0);
                var clock = Stopwatch.StartNew();
                // The game may be counted before its save has arrived, and the close should meet a
                // save already held. After 30 s the measurement goes ahead regardless.
                while (holding.Held == 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                    Thread.Sleep(10);
                }

                r["closeToExitSaveHeldMs"] = p.CloseAndTime(screen);
            }

            // A server that takes the connection and never answers: the exit waits only a bounded time.
            using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            silent.Start();
            // Keeps the accepted sockets referenced: a collected socket would be closed, and the
            // program would see a broken connection instead of silence.
            var held = new List<System.Net.Sockets.Socket>();
            // Runs until Stop makes the pending accept throw; the task is not awaited, so that
            // exception ends just the loop.
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    held.Add(await silent.AcceptSocketAsync());
                }
            });
            // Known only after Start, because port 0 asked the system to choose.
            var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
            using (var p = Desktop.Start(screen, program, Path.Combine(dir.FullName, "silent"), "--server", "http://127.0.0.1:" + port))
            {
                // Makes sure that the close meets a request still waiting for its answer.
                p.WaitForState(s => s.TryGetProperty("requestsInFlight", out var n) && n.ValueKind == JsonValueKind.Number && n.GetInt32() > 0);
                r["closeToExitUnansweredMs"] = p.CloseAndTime(screen);
            }

            silent.Stop();
            return r;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Null when the state was not read, the name is missing or the value is not a number.
    /// </summary>
    private static double? Field(JsonElement? e, string name) =>
        e is { } d && d.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    /// <summary>
    /// Reads the run of digits straight after the given text: "first frame 412 ms" gives 412, and a
    /// fraction would be cut off. The text must be in the line with a digit behind it, or the parse
    /// throws.
    /// </summary>
    private static double Number(string line, string after)
    {
        var at = line.IndexOf(after, StringComparison.Ordinal) + after.Length;
        var end = at;
        while (end < line.Length && char.IsAsciiDigit(line[end]))
        {
            end++;
        }

        return double.Parse(line[at..end], CultureInfo.InvariantCulture);
    }
}

/// <summary>One run of the desktop program on the bench's screen.</summary>
internal sealed class Desktop : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the thread that reads the error output while the bench thread searches it, so both
    /// sides lock it.
    /// </summary>
    private readonly StringBuilder _log = new();
    private readonly string _state;

    private Desktop(Process process, string state)
    {
        _process = process;
        _state = state;
    }

    /// <summary>
    /// The window's X id as decimal text, set before Start returns.
    /// </summary>
    public string Window { get; private set; } = "";

    public string Log
    {
        get
        {
            lock (_log)
            {
                return _log.ToString();
            }
        }
    }

    /// <summary>
    /// Returns once the window is visible, because xdotool's --sync waits for a match. The state
    /// file may not exist yet at that point, which Read allows for.
    /// </summary>
    public static Desktop Start(Xvfb screen, string program, string dataDir, params string[] more)
    {
        var state = Path.Combine(dataDir, "state.json");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--data-dir", dataDir, "--state-file", state, "--width", "540", "--height", "960" }.Concat(more))
        {
            start.ArgumentList.Add(a);
        }

        // Sends the window to the bench's screen instead of the user's.
        start.Environment["DISPLAY"] = screen.Display;
        var d = new Desktop(Process.Start(start)!, state);
        d._process.ErrorDataReceived += (_, e) =>
        {
            lock (d._log)
            {
                d._log.AppendLine(e.Data);
            }
        };
        // Read and dropped: an unread pipe could fill up and block the program.
        d._process.OutputDataReceived += (_, _) => { };
        d._process.BeginErrorReadLine();
        d._process.BeginOutputReadLine();
        d.Window = screen.Xdotool("search", "--sync", "--onlyvisible", "--pid", d._process.Id.ToString(CultureInfo.InvariantCulture));
        return d;
    }

    /// <summary>
    /// Searches the whole log anew every 20 ms, so a line printed before the call is found too. The
    /// first match is returned; after a minute the exception carries the log.
    /// </summary>
    public string WaitForLine(string text)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            if (Log.Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line)
            {
                return line;
            }

            Thread.Sleep(20);
        }

        throw new TimeoutException($"no '{text}' in:\n{Log}");
    }

    public void WaitForState(Func<JsonElement, bool> seen)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            // A missing or half-written file reads as null and counts as "not yet".
            if (Read() is { } s && seen(s))
            {
                return;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"the state did not come:\n{Log}");
    }

    /// <summary>CPU seconds of the main thread and of the whole process over a time, and the seconds it took.</summary>
    public (double Main, double All, double Seconds) CpuOver(TimeSpan span)
    {
        // On Linux the main thread's id equals the process id, which is why the id appears twice
        // in the task path.
        var id = _process.Id.ToString(CultureInfo.InvariantCulture);
        var clock = Stopwatch.StartNew();
        var main0 = Ticks($"/proc/{id}/task/{id}/stat");
        var all0 = Ticks($"/proc/{id}/stat");
        Thread.Sleep(span);
        var main1 = Ticks($"/proc/{id}/task/{id}/stat");
        var all1 = Ticks($"/proc/{id}/stat");
        var seconds = clock.Elapsed.TotalSeconds;
        // Counts 100 clock ticks to the second, the usual Linux value: 250 ticks make 2.5 s.
        return ((main1 - main0) / 100.0, (all1 - all0) / 100.0, seconds);
    }

    /// <summary>Sends one close request as a window manager does and times the process's end (null: it did not end within 10 s).</summary>
    public double? CloseAndTime(Xvfb screen)
    {
        // Started before the request is sent, so the cost of sending it is included.
        var clock = Stopwatch.StartNew();
        screen.Close(Window);
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            return null;
        }

        // Taken before the second wait, which has no time limit and so also waits for the
        // redirected output to end. That completes the log without adding to the figure.
        var ms = clock.Elapsed.TotalMilliseconds;
        _process.WaitForExit();
        return ms;
    }

    /// <summary>
    /// Final only if the process has ended, so call it after CloseAndTime.
    /// </summary>
    public JsonElement? FinalState() => Read();

    public void Dispose()
    {
        // Still running here when a wait threw before the close.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    // utime + stime, fields 14 and 15, counted after the command's closing parenthesis.
    private static long Ticks(string stat)
    {
        var text = File.ReadAllText(stat);
        // The command name may itself hold spaces or parentheses, so the split starts after the
        // last one. Index 0 is then field 3, which puts fields 14 and 15 at 11 and 12.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    private JsonElement? Read()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_state));
            // The element belongs to the document, which is disposed on return; the clone stays
            // usable.
            return doc.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>Passes requests on to a server, but takes the ones naming the held request and never answers them.</summary>
internal sealed class HoldingServer : IDisposable
{
    private readonly System.Net.HttpListener _listener = new();
    private readonly HttpClient _client = new();
    private readonly Uri _target;
    private readonly string _held;
    /// <summary>
    /// Raised by request handlers on other threads, hence the interlocked write and the volatile
    /// read.
    /// </summary>
    private int _heldCount;

    public HoldingServer(Uri target, string heldApi)
    {
        _target = target;
        // Written without spaces because the request text is stripped of spaces before the
        // comparison.
        _held = "\"api\":\"" + heldApi + "\"";
        // HttpListener needs a definite port in its prefix. The probe has the system pick a free
        // one and releases it for the listener.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Address + "/");
        _listener.Start();
        _ = Serve();
    }

    public string Address { get; }

    public int Held => Volatile.Read(ref _heldCount);

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _client.Dispose();
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            System.Net.HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is System.Net.HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Dispose stops the listener, which makes the pending call throw; this is the
                // loop's normal end.
                return;
            }

            // Not awaited, so a slow request does not keep the next one from being accepted.
            _ = Answer(context);
        }
    }

    private async Task Answer(System.Net.HttpListenerContext context)
    {
        using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        if (text.Replace(" ", "", StringComparison.Ordinal).Contains(_held, StringComparison.Ordinal))
        {
            Interlocked.Increment(ref _heldCount);
            // The response is left open on purpose: the client goes on waiting until it gives up
            // or the listener closes.
            return;
        }

        try
        {
            using var body = new StringContent(text, Encoding.UTF8, "application/json");
            // Carries over the path and the body, not the query or the headers.
            using var answer = await _client.PostAsync(new Uri(_target, context.Request.Url!.AbsolutePath), body);
            var bytes = await answer.Content.ReadAsByteArrayAsync();
            context.Response.StatusCode = (int)answer.StatusCode;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpRequestException or System.Net.HttpListenerException or ObjectDisposedException)
        {
            // Drops the connection when either side has gone, so the client does not wait in vain.
            context.Response.Abort();
        }
    }
}

/// <summary>A returning player: registered on the data folder's own server, its record stored, so the program logs in by itself.</summary>
internal static class Account
{
    public static async Task Prepare(string dataDir)
    {
        var data = Path.Combine(dataDir, "data");
        var settings = new GameSettings();
        // Uses the game's own pass phrase and app code, so that the program's later requests suit
        // the data written here.
        await using var server = await FruvelaServer.StartAsync(new FruvelaServerOptions
        {
            DataDir = Path.Combine(data, GameServerLink.FolderName),
            PassPhrase = settings.PassPhrase,
            AppCode = settings.AppCode,
        });
        using var http = new HttpClient();
        // A random part in the address keeps registrations distinct.
        using var body = new StringContent(APIHelper.GET_PARAMS_USER_REGISTER("Bench", "b" + Guid.NewGuid().ToString("N")[..10] + "@example.com", "secret1"), Encoding.UTF8);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var answer = await http.PostAsync(new Uri(server.Address, "/gdata/api.php"), body);
        var row = JsonAnswer.Parse(await answer.Content.ReadAsStringAsync())!.data[0];
        // Built from the server's answer, not from the values sent, so that the stored session and
        // code are the ones the server issued.
        var record = new Player
        {
            Name = JsonAnswer.Text(row, "guser_name"),
            Email = JsonAnswer.Text(row, "guser_email"),
            Pass = JsonAnswer.Text(row, "guser_pass"),
            Code = JsonAnswer.Text(row, "guser_code"),
            Session = JsonAnswer.Text(row, "session"),
            Score = JsonAnswer.Int(row, "guser_score"),
            Win = JsonAnswer.Int(row, "guser_bonus"),
        };
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, "lib.bin"), PlayerFile.Write(record));
    }
}

/// <summary>A virtual screen of the bench's own, and what a window manager would send on it.</summary>
internal sealed unsafe partial class Xvfb : IDisposable
{
    private readonly Process _server;

    private Xvfb(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public string Display { get; }

    public static Xvfb Start()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // "-displayfd 1" makes Xvfb choose a free display number and write it to standard output
        // once it is ready.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1400x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // Blocks until that number arrives: "99" becomes ":99".
        return new Xvfb(p, ":" + p.StandardOutput.ReadLine()!.Trim());
    }

    public string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Display;
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        // Read to the end before the wait, so a full pipe cannot hold xdotool up.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// <summary>A WM_PROTOCOLS client message carrying WM_DELETE_WINDOW, as a close button sends it.</summary>
    public void Close(string windowId)
    {
        var d = XOpenDisplay(Display);
        try
        {
            // Expects a single decimal id; anything else in the text makes the parse throw.
            var window = nuint.Parse(windowId, CultureInfo.InvariantCulture);
            // 24 longs are the size of Xlib's XEvent on 64-bit systems. Padding gives each field
            // before the data a slot of its own, so the index is the field's place in the list
            // below. Clearing leaves serial, send_event and the unused data at zero.
            var e = stackalloc nint[24];
            new Span<nint>(e, 24).Clear();
            // XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.
            ((int*)e)[0] = 33; // ClientMessage
            e[3] = d;
            e[4] = (nint)window;
            e[5] = (nint)XInternAtom(d, "WM_PROTOCOLS", 0);
            ((int*)(e + 6))[0] = 32;
            // First data item; the next one, the time stamp, stays 0, which X reads as the current
            // time.
            e[7] = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0);
            // With an empty event mask, X delivers the event to the client that created the
            // window.
            XSendEvent(d, window, 0, 0, e);
            // Xlib may hold the event in its buffer until a flush.
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    public void Dispose()
    {
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// nuint matches C's unsigned long, the type of X ids and atoms, on 64-bit Linux.
    /// </summary>
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, void* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
}
