/*
 * Checks which addresses OpenURL hands on, how pause, focus and quit notices reach components, and
 * how work queued from another thread runs in the frame. xUnit builds a new instance for each
 * test, so each one has its own temporary content folder with one page and one script. The opener
 * only records addresses in _opened, so no browser starts and an empty list means that nothing was
 * let through.
 */
using Engine.App;

namespace Engine.Tests;

public sealed class ApplicationTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sliderush-app-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _opened = new();
    private readonly Application _app;

    public ApplicationTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "assets", "web"));
        File.WriteAllText(Path.Combine(_root, "assets", "web", "privacy.html"), "<html></html>");
        File.WriteAllText(Path.Combine(_root, "run.sh"), "#!/bin/sh");
        // Returning true reports the address as opened, which lets OpenURL return true in turn.
        _app = new Application { ContentPath = _root, UrlOpener = url => { _opened.Add(url); return true; } };
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Page => new Uri(Path.Combine(_root, "assets", "web", "privacy.html")).AbsoluteUri;

    [Theory]
    [InlineData("https://example.com/privacy")]
    [InlineData("http://example.com/a?b=c&d=e#f")]
    [InlineData("HTTPS://EXAMPLE.COM/")]
    public void Web_addresses_go_to_the_opener_unchanged(string url)
    {
        Assert.True(_app.OpenURL(url));
        Assert.Equal(new[] { url }, _opened);
    }

    [Fact]
    public void A_page_the_game_ships_opens()
    {
        Assert.True(_app.OpenURL(Page));
        Assert.Equal(new[] { Page }, _opened);
    }

    /// <summary>
    /// Each entry fails for a reason of its own, such as another scheme, a space or line break, a
    /// missing host, or a page outside the content folder.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "file:///etc/passwd",
        "javascript:alert(1)",
        "data:text/html,<script>alert(1)</script>",
        "https://example.com/a b",
        "https://example.com/\n--help",
        " https://example.com",
        "mailto:someone@example.com",
        "ftp://example.com/file",
        "example.com",
        "-e",
        "",
        "http://",
        "file:///nonexistent/page.html",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Other_schemes_odd_strings_and_files_outside_the_game_are_refused_with_a_warning(string url)
    {
        using var logs = new LogCapture();
        Assert.False(_app.OpenURL(url));
        Assert.Empty(_opened);
        // Exactly one warning for each refused address, not one for each rule it breaks.
        Assert.Single(logs.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_local_file_of_the_game_that_is_not_a_page_or_sits_above_it_is_refused()
    {
        using var logs = new LogCapture();
        // Lies inside the content folder but is no page, so being within the folder is not enough.
        Assert.False(_app.OpenURL(new Uri(Path.Combine(_root, "run.sh")).AbsoluteUri));
        // Uri resolves the dots beforehand, so this arrives as a plain path to a page one level
        // above the content folder.
        Assert.False(_app.OpenURL(new Uri(Path.Combine(_root, "assets", "..", "..", "privacy.html")).AbsoluteUri));
        // Built as text to keep the dots: three steps up from assets/web lead out of the content
        // folder, although the address begins with it.
        Assert.False(_app.OpenURL("file://" + _root + "/assets/web/../../../etc/passwd"));
        Assert.Empty(_opened);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_every_awake_component()
    {
        var world = Kit.NewWorld();
        var seen = new List<string>();
        var c = new Engine.Core.GameObject("c").AddComponent<Watcher>();
        c.Seen = seen;
        world.Application.NotifyPause(true);
        // The repeated pause must not be passed on: the list below holds "pause True" once.
        world.Application.NotifyPause(true);
        world.Application.NotifyFocus(false);
        world.Application.NotifyPause(false);
        world.Application.NotifyQuit();
        Assert.Equal(new[] { "pause True", "focus False", "pause False", "quit" }, seen);
    }

    private sealed class Watcher : Engine.Core.Component
    {
        /// <summary>
        /// Set by the test right after AddComponent, before any notice can arrive.
        /// </summary>
        public List<string> Seen = null!;
        protected internal override void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");
        protected internal override void OnApplicationFocus(bool focused) => Seen.Add($"focus {focused}");
        protected internal override void OnApplicationQuit() => Seen.Add("quit");
    }

    [Fact]
    public void Work_queued_from_another_thread_runs_on_the_next_frame_and_a_failure_stays_contained()
    {
        using var logs = new LogCapture();
        var world = Kit.NewWorld();
        var ran = new List<int>();
        var t = new Thread(() =>
        {
            world.MainThread.Enqueue(() => ran.Add(Environment.CurrentManagedThreadId));
            world.MainThread.Enqueue(() => throw new InvalidOperationException("queued failure"));
            // Work queued by queued work waits for the following frame, so -1 must be missing
            // after the first one.
            world.MainThread.Enqueue(() => world.MainThread.Enqueue(() => ran.Add(-1)));
        });
        t.Start();
        // Joining ensures that all three items are queued before the frame runs, and that anything
        // run on the other thread would already show in the list.
        t.Join();
        Assert.Empty(ran);
        world.Frame();
        // The single id is the test's own thread, so the work ran inside Frame and not where it
        // was queued.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, ran);
        Assert.Contains(logs.Of(LogLevel.Error), m => m.Contains("queued failure"));
        world.Frame();
        Assert.Equal(-1, ran[^1]);
    }
}
