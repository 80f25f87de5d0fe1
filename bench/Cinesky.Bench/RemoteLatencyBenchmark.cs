using System.Diagnostics;
using System.Globalization;
using Cinesky.App;
using Cinesky.Desktop.Tests;
using Cinesky.Engine;
using Microsoft.Playwright;

namespace Cinesky.Bench;

/// <summary>
/// The phone remote's two delays, with the cinema scene of content/ running at 60 frames a second
/// on its own thread (scripted media, a film playing) and the system's Chromium as the phone:
/// a tap on the page's Mute button to the frame in which the cinema's sound changes (the frame
/// that draws its volume bar), against the keyboard's M, which reaches the same call in the frame
/// it is pressed; and a change made in the cinema (what M does) to the page showing it, which
/// polls the state twice a second.
/// Options: --taps N (default 40).
/// </summary>
public sealed class RemoteLatencyBenchmark : IBenchmark
{
    private const double FrameSeconds = 1.0 / 60.0;

    public string Verb => "remote-latency";
    public string Description => "phone remote: tap to change on screen, cinema change to page (frames at 60 fps)";

    public int Run(string[] args)
    {
        var taps = args.Length >= 2 && args[0] == "--taps" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 40;
        return RunAsync(taps).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int taps)
    {
        using var cinema = new CinemaRun();
        await using var browser = await PhoneBrowser.Launch();
        var phone = await browser.Open(cinema.OnFrameThread(() => cinema.Remote.PairingAddress("127.0.0.1")), "en-US");
        await cinema.StartFilm(phone);

        // Tap to change: the frame in which the cinema's mute flips, counted from the frame running at the tap.
        var tapFrames = new List<double>();
        var tapMillis = new List<double>();
        for (var i = 0; i < taps; i++)
        {
            var (frame, ticks) = (cinema.Frames, Stopwatch.GetTimestamp());
            var changes = cinema.Changes;
            await phone.Locator("#mute").TapAsync();
            var change = await cinema.NextChange(changes);
            tapFrames.Add(change.Frame - frame);
            tapMillis.Add(Stopwatch.GetElapsedTime(ticks, change.Ticks).TotalMilliseconds);
            // The page knows the new state before the next tap, as a thumb would wait to see it.
            var muted = cinema.OnFrameThread(() => cinema.Video.Muted);
            await WaitForPage(phone, muted);
        }

        // The peer: the keyboard's M, pressed between two frames.
        var keyFrames = new List<double>();
        for (var i = 0; i < taps; i++)
        {
            var changes = cinema.Changes;
            var frame = cinema.OnFrameThread(() =>
            {
                cinema.Host.Input.Keyboard.Press(Key.M);
                return cinema.Frames;
            });
            var change = await cinema.NextChange(changes);
            cinema.OnFrameThread(() => cinema.Host.Input.Keyboard.Release(Key.M));
            keyFrames.Add(change.Frame - frame);
        }

        // Cinema to page: what M does, made on the frame thread, until the page shows it.
        var pageMillis = new List<double>();
        for (var i = 0; i < taps; i++)
        {
            var muted = cinema.OnFrameThread(() =>
            {
                cinema.Keys.SetMuted(!cinema.Video.Muted);
                return cinema.Video.Muted;
            });
            var ticks = Stopwatch.GetTimestamp();
            await WaitForPage(phone, muted);
            pageMillis.Add(Stopwatch.GetElapsedTime(ticks).TotalMilliseconds);
            await Task.Delay(Random.Shared.Next(0, 500)); // anywhere in the page's polling beat
        }

        var frameTimes = cinema.TakeFrameTimes();
        Console.WriteLine($"{taps} taps on the page's Mute, {taps} presses of M, {taps} changes in the cinema; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"tap -> change on screen: median {P(tapFrames, 0.5):F0} frames / {P(tapMillis, 0.5):F1} ms, p99 {P(tapFrames, 0.99):F0} frames / {P(tapMillis, 0.99):F1} ms");
        Console.WriteLine($"key M -> change on screen (peer): median {P(keyFrames, 0.5):F0} frames, p99 {P(keyFrames, 0.99):F0} frames; ratio of medians {P(tapFrames, 0.5) / Math.Max(1, P(keyFrames, 0.5)):F1}");
        Console.WriteLine($"cinema change -> page shows it: median {P(pageMillis, 0.5):F0} ms ({P(pageMillis, 0.5) / (FrameSeconds * 1000):F0} frames), p99 {P(pageMillis, 0.99):F0} ms ({P(pageMillis, 0.99) / (FrameSeconds * 1000):F0} frames); the page asks every 500 ms");
        Console.WriteLine($"frame time: median {P(frameTimes, 0.5):F3} ms, p99 {P(frameTimes, 0.99):F3} ms ({frameTimes.Count} frames)");
        return 0;
    }

    private static async Task WaitForPage(IPage phone, bool muted)
    {
        var wanted = muted ? "true" : "false";
        await phone.WaitForFunctionAsync($"document.getElementById('mute').getAttribute('aria-pressed') === '{wanted}'", null, new() { PollingInterval = 5, Timeout = 10_000 });
    }

    private static double P(List<double> values, double p) => values.Count == 0 ? double.NaN : Measure.Percentile(values, p);

    /// <summary>The cinema scene on its own thread at 60 frames a second, the remote on, on a loopback port; each change of the films' mute is noted with its frame.</summary>
    private sealed class CinemaRun : IDisposable
    {
        private readonly string persistent = Directory.CreateTempSubdirectory("cinesky-bench-remote-").FullName;
        private readonly ScriptedMediaBackendFactory media = new();
        private readonly Thread thread;
        private readonly Queue<Action> work = new();
        private readonly List<double> frameMillis = [];
        private readonly List<(int Frame, long Ticks)> changes = [];
        private volatile bool stopping;
        private int frames;

        public CinemaRun()
        {
            Dispatcher.Reset();
            Shell.Run("bash " + Path.Combine(Repository.Root, "tools", "make-menu-music.sh"));
            var content = Path.Combine(Repository.Root, "content");
            var services = new PlatformServices(new AppPaths(persistent, Path.Combine(content, "assets"), content), SettingsStore.InMemory())
            {
                System = new SystemInfo { Language = "English" },
            };
            services.Register<IMediaBackendFactory>(media);
            ScriptedDownloadService.On(services);
            Host = new SceneHost(services);
            var loader = new SceneLoader(typeof(MenuManager).Assembly) { Variables = { ["playlistPort"] = "0", ["remotePort"] = "0" } };
            Host.SceneSource = (h, name) => loader.LoadNamed(h, name);
            Host.LoadSceneNow("cinema");
            Host.RunFrame(FrameSeconds);
            Remote.listenAddress = "127.0.0.1";
            Remote.TurnOn();
            thread = new Thread(Loop) { IsBackground = true, Name = "Cinema frames" };
            thread.Start();
        }

        public SceneHost Host { get; }
        public PhoneRemote Remote => Host.FindComponent<PhoneRemote>()!;
        public VideoManager Video => Host.FindComponent<VideoManager>()!;
        public PlayerKeys Keys => Host.FindComponent<PlayerKeys>()!;
        public int Frames => Volatile.Read(ref frames);

        /// <summary>How many changes of the mute were seen so far.</summary>
        public int Changes
        {
            get
            {
                lock (changes)
                {
                    return changes.Count;
                }
            }
        }

        /// <summary>Taps the film on the page and lets its scripted medium play.</summary>
        public async Task StartFilm(IPage phone)
        {
            await phone.Locator("#filmList button").First.TapAsync();
            ScriptedMediaBackend? film = null;
            while (film == null)
            {
                await Task.Delay(20);
                film = OnFrameThread(() => media.Created.FirstOrDefault(b => b.Request != null));
            }
            OnFrameThread(() =>
            {
                film.Prepare(3_600_000);
                film.ShowFirstFrame();
                return true;
            });
            await phone.WaitForSelectorAsync("#mute", new() { State = WaitForSelectorState.Visible, Timeout = 20_000 });
            while (OnFrameThread(() => Host.FindComponent<MenuManager>()!.disableInput))
            {
                await Task.Delay(20);
            }
        }

        /// <summary>The change after the first <paramref name="seen"/> ones, once it came.</summary>
        public async Task<(int Frame, long Ticks)> NextChange(int seen)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                lock (changes)
                {
                    if (changes.Count > seen)
                    {
                        return changes[seen];
                    }
                }
                await Task.Delay(1);
            }
            throw new TimeoutException("The cinema's sound did not change.");
        }

        public T OnFrameThread<T>(Func<T> action)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (work)
            {
                work.Enqueue(() => done.SetResult(action()));
            }
            return done.Task.Result;
        }

        public void OnFrameThread(Action action) => OnFrameThread(() =>
        {
            action();
            return true;
        });

        public List<double> TakeFrameTimes()
        {
            lock (frameMillis)
            {
                var taken = frameMillis.ToList();
                frameMillis.Clear();
                return taken;
            }
        }

        public void Dispose()
        {
            stopping = true;
            thread.Join();
            Host.Quit(); // the remote's server stops with its scene
            Host.RunFrame(FrameSeconds);
            Dispatcher.Reset();
            Directory.Delete(persistent, recursive: true);
        }

        private void Loop()
        {
            var clock = Stopwatch.StartNew();
            var next = 0.0;
            var muted = false;
            while (!stopping)
            {
                lock (work)
                {
                    while (work.TryDequeue(out var action))
                    {
                        action();
                    }
                }
                var start = clock.Elapsed.TotalMilliseconds;
                Host.RunFrame(FrameSeconds);
                var frame = Interlocked.Increment(ref frames);
                lock (frameMillis)
                {
                    frameMillis.Add(clock.Elapsed.TotalMilliseconds - start);
                }
                if (Video.Muted != muted)
                {
                    muted = Video.Muted;
                    lock (changes)
                    {
                        changes.Add((frame, Stopwatch.GetTimestamp()));
                    }
                }
                next = Math.Max(next + FrameSeconds * 1000, clock.Elapsed.TotalMilliseconds - 100);
                var wait = next - clock.Elapsed.TotalMilliseconds;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                }
            }
        }
    }
}
