using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime;
using Kelvane.Common;

/// <summary>
/// An opt-in trace of every frame of a run, for finding the slow ones: what the frame spent on its update,
/// its draw, the renderer's work ahead of time and showing it, what it allocated, the code the JIT compiled on
/// the main thread meanwhile and the collections that ran, with the collector's reason. Set
/// <see cref="ENV"/> to a file; it is written as tab-separated lines when the run ends.
/// </summary>
public sealed class FrameTrace : IDisposable
{
    public const string ENV = "SLIDERUSH_FRAME_TRACE";

    private struct Row
    {
        public long StartTicks;
        public double Update, Draw, Prepare, Show, Wait, Frame;
        public long Allocated;
        public long JitMethods;
        public double JitMs;
        public double GcPauseMs;
        public double CpuMs;
        public GameFlow.GameState? State;
        public bool Fading;
    }

    private readonly string _path;
    private Row[] _rows = new Row[4096];
    private int _count;
    private readonly GcListener _gc = new();
    private long _jitMethods = JitInfo.GetCompiledMethodCount(currentThread: true);
    private TimeSpan _jitTime = JitInfo.GetCompilationTime(currentThread: true);
    private TimeSpan _gcPause = GC.GetTotalPauseDuration();

    private FrameTrace(string path)
    {
        _path = path;
        _gc.MainThread = CurrentOsThread();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    private static long CurrentOsThread()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try { return GetTid(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    /// <summary>A trace when the environment asks for one, else null.</summary>
    public static FrameTrace? FromEnvironment(Func<string, string?> getEnv) =>
        getEnv(ENV) is string path && path.Length > 0 ? new FrameTrace(path) : null;

    private double _cpuAtStart;

    /// <summary>The frame is about to run: its start, for placing collections in it.</summary>
    public long BeginFrame()
    {
        _cpuAtStart = ThreadCpuMs();
        return DateTime.UtcNow.Ticks;
    }

    // What this thread itself ran, which a loaded machine does not stretch as it stretches wall time.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>Notes a frame that has run.</summary>
    public void Add(long startTicks, World world, IGameHost host, double frameMs, long allocated)
    {
        long methods = JitInfo.GetCompiledMethodCount(currentThread: true);
        var jit = JitInfo.GetCompilationTime(currentThread: true);
        var pause = GC.GetTotalPauseDuration();
        var flow = GameFlow.Instance is { IsDestroyed: false } f && f.GameObject.World == world ? f : null;
        if (_count == _rows.Length) Array.Resize(ref _rows, _rows.Length * 2);
        _rows[_count++] = new Row
        {
            StartTicks = startTicks,
            Update = world.LastUpdateMs,
            Draw = world.LastDrawMs,
            Prepare = host.LastPrepareMs,
            Show = host.LastShowMs,
            Wait = host.LastWaitMs,
            Frame = frameMs,
            Allocated = allocated,
            JitMethods = methods - _jitMethods,
            JitMs = (jit - _jitTime).TotalMilliseconds,
            GcPauseMs = (pause - _gcPause).TotalMilliseconds,
            CpuMs = ThreadCpuMs() - _cpuAtStart,
            State = flow?.CurrentState,
            Fading = SceneDirector.Instance is { } director && director.IsRunningTransition(),
        };
        _jitMethods = methods;
        _jitTime = jit;
        _gcPause = pause;
    }

    /// <summary>Writes the trace: one line a frame, then one a collection.</summary>
    public void Write(TextWriter error)
    {
        // Events still on their way from the runtime's dispatcher arrive within a moment.
        Thread.Sleep(200);
        var gcs = _gc.Collections.ToArray();
        var inv = CultureInfo.InvariantCulture;
        try
        {
            using var w = new StreamWriter(_path);
            w.WriteLine("frame\tstate\tfading\tupdate_ms\tdraw_ms\tprepare_ms\tshow_ms\twait_ms\tframe_ms\tcpu_ms\talloc_bytes\tjit_methods\tjit_ms\tgc_pause_ms\tgcs");
            for (int i = 0; i < _count; i++)
            {
                var r = _rows[i];
                long start = r.StartTicks;
                long end = i + 1 < _count ? _rows[i + 1].StartTicks : long.MaxValue;
                string gcText = string.Join(",", gcs.Where(g => g.Ticks >= start && g.Ticks < end).Select(g => $"gen{g.Generation}{g.Kind}:{g.Reason}"));
                w.WriteLine(string.Join('\t', (i + 1).ToString(inv), r.State?.ToString() ?? "-", r.Fading ? "1" : "0",
                    r.Update.ToString("F2", inv), r.Draw.ToString("F2", inv), r.Prepare.ToString("F2", inv), r.Show.ToString("F2", inv),
                    r.Wait.ToString("F2", inv), r.Frame.ToString("F2", inv), r.CpuMs.ToString("F2", inv), r.Allocated.ToString(inv), r.JitMethods.ToString(inv),
                    r.JitMs.ToString("F2", inv), r.GcPauseMs.ToString("F2", inv), gcText.Length == 0 ? "-" : gcText));
            }
            long first = _count > 0 ? _rows[0].StartTicks : long.MaxValue;
            foreach (var g in gcs.Where(g => g.Ticks < first))
                w.WriteLine($"# before the first frame: gen{g.Generation}{g.Kind}:{g.Reason}");
            // What the JIT compiled on the drawing thread, by frame: code that ahead-of-time compilation left out.
            var jitted = _gc.Jitted.ToArray();
            for (int i = 0; i < _count; i++)
            {
                long start = _rows[i].StartTicks;
                long end = i + 1 < _count ? _rows[i + 1].StartTicks : long.MaxValue;
                var names = jitted.Where(j => j.Ticks >= start && j.Ticks < end).Select(j => j.Name).ToArray();
                if (names.Length > 0) w.WriteLine($"# frame {i + 1} jitted {names.Length}: {string.Join(", ", names)}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"SlideRush: cannot write the frame trace \"{_path}\": {e.Message}");
        }
    }

    public void Dispose() => _gc.Dispose();

    /// <summary>Collects the runtime's collection-start events, which say why each collection ran.</summary>
    private sealed class GcListener : EventListener
    {
        private const EventKeywords GC_KEYWORD = (EventKeywords)0x1;
        private const EventKeywords JIT_KEYWORD = (EventKeywords)0x10;

        public long MainThread = -1;
        public readonly ConcurrentQueue<(long Ticks, string Name)> Jitted = new();

        public readonly ConcurrentQueue<(long Ticks, int Generation, string Kind, string Reason)> Collections = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GC_KEYWORD | JIT_KEYWORD);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || e.Payload == null || e.PayloadNames == null) return;
            if (e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal))
            {
                if (e.OSThreadId != MainThread) return;
                int ns = e.PayloadNames.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
                if (ns >= 0 && name >= 0) Jitted.Enqueue((e.TimeStamp.ToUniversalTime().Ticks, $"{e.Payload[ns]}.{e.Payload[name]}"));
                return;
            }
            if (!e.EventName.StartsWith("GCStart", StringComparison.Ordinal)) return;
            int depth = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("Depth")], CultureInfo.InvariantCulture);
            uint reason = Convert.ToUInt32(e.Payload[e.PayloadNames.IndexOf("Reason")], CultureInfo.InvariantCulture);
            int typeAt = e.PayloadNames.IndexOf("Type");
            uint type = typeAt < 0 ? 0 : Convert.ToUInt32(e.Payload[typeAt], CultureInfo.InvariantCulture);
            // Background collections run beside the frame; the others stop it.
            Collections.Enqueue((e.TimeStamp.ToUniversalTime().Ticks, depth, type == 1 ? "bg" : "", ReasonName(reason)));
        }

        // The runtime's GC reason codes.
        private static string ReasonName(uint reason) => reason switch
        {
            0 => "alloc_small",
            1 => "induced",
            2 => "low_memory",
            3 => "empty",
            4 => "alloc_large",
            5 => "oos_small",
            6 => "oos_large",
            7 => "induced_not_forced",
            8 => "internal",
            9 => "induced_low_memory",
            10 => "induced_compacting",
            11 => "low_memory_host",
            12 => "pm_full",
            13 => "low_memory_host_blocking",
            _ => reason.ToString(CultureInfo.InvariantCulture),
        };
    }
}
