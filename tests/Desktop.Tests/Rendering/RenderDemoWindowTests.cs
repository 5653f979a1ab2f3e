/*
 * Renders demo frames in a hidden window, reads the saved image back and judges it by simple pixel
 * statistics. It also holds the set-up shared with other window tests: an attribute that skips a
 * test when no window can open, and a fixture that owns one window on one thread. Tests queue work
 * with Run and block until that thread has done it; disposing the fixture ends the queue and
 * closes the window.
 */
using Raylib_cs;
using ZV.Desktop.Rendering.Demo;

namespace ZV.Desktop.Tests.Rendering;

/// <summary>Runs only where a window can open (a display, e.g. under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy and static, so the display is probed once for all instances of the attribute rather
    /// than for each test.
    /// </summary>
    private static readonly Lazy<string?> Problem = new(ZV.Desktop.Hosting.DisplayCheck.ProblemWithProbe);

    public WindowFactAttribute()
    {
        if (Problem.Value != null) Skip = "No window possible here (" + Problem.Value + ")";
    }
}

/// <summary>
/// One window for all drawing tests of a run, owned by one thread: a GL context works only on the thread that
/// made it, and test methods run on pool threads. Tests hand their drawing to <see cref="Run{T}"/>.
/// </summary>
public sealed class RenderWindowFixture : IDisposable
{
    public const int Width = 540, Height = 960;
    private readonly System.Collections.Concurrent.BlockingCollection<Action> _work = new();
    /// <summary>
    /// Stays null when no window can open; Run then throws, but tests marked WindowFact are skipped
    /// before that.
    /// </summary>
    private readonly Thread? _thread;

    public RenderWindowFixture()
    {
        if (ZV.Desktop.Hosting.DisplayCheck.ProblemWithProbe() != null) return;
        _thread = new Thread(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
            Raylib.InitWindow(Width, Height, "render tests");
            try
            {
                // Blocks while the queue is empty and ends once CompleteAdding was called and the
                // queue is drained, so the window closes on the thread that made it.
                foreach (var job in _work.GetConsumingEnumerable()) job();
            }
            finally { Raylib.CloseWindow(); }
        }) { IsBackground = true, Name = "render window" };
        _thread.Start();
    }

    /// <summary>Runs <paramref name="body"/> on the window's thread and returns its result (or rethrows).</summary>
    public T Run<T>(Func<T> body)
    {
        if (_thread == null) throw new InvalidOperationException("no window in this run");
        T result = default!;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        // An exception is caught inside the job, since it would otherwise end the window thread's
        // loop. A body must not call Run itself: the thread would wait for a job queued behind its
        // own.
        _work.Add(() =>
        {
            try { result = body(); }
            catch (Exception e) { error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        // Rethrown on the test's thread with its first stack trace, so an assertion inside the
        // body fails the right test.
        error?.Throw();
        return result;
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread?.Join(10_000);
    }
}

[CollectionDefinition("RenderWindow", DisableParallelization = true)]
public sealed class RenderWindowCollection : ICollectionFixture<RenderWindowFixture> { }

[Collection("RenderWindow")]
public class RenderDemoWindowTests(RenderWindowFixture window)
{
    [WindowFact]
    public unsafe void Demo_scene_renders_a_full_non_blank_frame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zv-render-" + Guid.NewGuid().ToString("N")[..8]);
        var png = Path.Combine(dir, "demo.png");
        try
        {
            var errors = new StringWriter();
            Assert.Null(window.Run(() => RenderDemo.RenderFrames(png, 30, errors)));
            Assert.Equal("", errors.ToString()); // every texture and font loaded
            // From here the image lives in ordinary memory, so the window's thread is not needed.
            var img = Raylib.LoadImage(png);
            try
            {
                Assert.Equal(540, img.Width);
                Assert.Equal(960, img.Height);
                var colors = Raylib.LoadImageColors(img);
                try
                {
                    int n = img.Width * img.Height;
                    // With 540 x 960 = 518400 pixels, the range accepted for bright below is 2592
                    // to 259200.
                    var (distinct, bright) = ScreenStats.Of(colors, n);
                    Assert.True(distinct > 500, $"only {distinct} colours: the frame looks blank");
                    Assert.InRange(bright, n / 200, n / 2); // some lit notes, buttons and text, not a washed-out screen
                    // The HUD panel band and the fret-button band both carry detail.
                    Assert.True(RowSpread(colors, img.Width, 60) > 60, "nothing drawn in the HUD band");
                    Assert.True(RowSpread(colors, img.Width, 690) > 60, "nothing drawn at the fret buttons");
                }
                finally { Raylib.UnloadImageColors(colors); }
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the widest difference in R + G + B along one row: 0 for a row of one flat colour,
    /// 765 when it holds both black and white.
    /// </summary>
    private static unsafe int RowSpread(Raylib_cs.Color* colors, int width, int row)
    {
        int min = int.MaxValue, max = int.MinValue;
        for (int x = 0; x < width; x++)
        {
            var c = colors[row * width + x];
            int l = c.R + c.G + c.B;
            min = Math.Min(min, l);
            max = Math.Max(max, l);
        }
        return max - min;
    }

    /// <summary>
    /// A plain Fact, so it also runs where no display exists.
    /// </summary>
    [Fact]
    public void Bad_arguments_give_a_usage_error_without_opening_a_window()
    {
        Assert.Equal(2, RenderDemo.Run(new[] { "--size", "huge" }));
        Assert.Equal(2, RenderDemo.Run(new[] { "--frames" }));
        Assert.Equal(2, RenderDemo.Run(new[] { "--bogus" }));
        Assert.Equal(2, RenderDemo.Run(new[] { "--size", "4x4" }));
    }
}
