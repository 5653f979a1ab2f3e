/*
 * Checks the layer that replaces calls into device libraries: FacadeHost finds a registered object
 * by its class name and calls a method on it by name. Calls go out through a BaseFacade, here
 * EchoFacade, and answers come back through a FacadeProxy, here Listener, on the main loop. The
 * names are plain strings that must match on both sides, since the compiler does not check them.
 * Faults are logged and answered with a default value, so the tests read the log as well as the
 * result.
 */
using CorvanaCore;
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.PlayerData;
using ZV.Platform.Hosting;

namespace ZV.Game.Tests.Native;

public sealed class FacadeHostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own
    /// world, registrations and log.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Echo
    {
        public readonly List<string> Calls = new();
        public long Twice(long v) { Calls.Add("Twice " + v); return v * 2; }
        /// <summary>
        /// Records only whether the activity arrived, as its text form would not be a steady value
        /// to compare.
        /// </summary>
        public void Note(HostActivity act, string text, bool flag, double amount) => Calls.Add($"Note {text} {flag} {amount} {act != null}");
        public string Boom() => throw new InvalidOperationException("library fault");
        /// <summary>
        /// Calls back from a thread of its own, so the proxy can see the main thread only if the
        /// host moves the call there. The 7 is an int and has to become the long that onDone takes.
        /// </summary>
        public void Later(HostActivity act, FacadeProxy proxy) =>
            new Thread(() => act.Host.Callback(proxy, "onDone", 7, "seven")).Start();
    }

    private sealed class Listener() : FacadeProxy(FacadeHost.Prefix + "test.Listener")
    {
        public readonly List<(long v, string s, int thread)> Got = new();
        /// <summary>
        /// Found by the text "onDone", so a new name here must be changed in the callers too. The
        /// thread id is kept to show where the call ran.
        /// </summary>
        public void onDone(long v, string s) => Got.Add((v, s, Environment.CurrentManagedThreadId));
    }

    private sealed class EchoFacade() : BaseFacade(FacadeHost.Prefix + "test.Echo")
    {
        /// <summary>
        /// The int is boxed on its way, and a boxed int cannot be unboxed as a long, so the host
        /// has to convert it before the call.
        /// </summary>
        public long Twice(int v) => CallMethodOnFacade<long>("Twice", v);
        public void Note(string t) => CallMethodOnFacade("Note", AndroidUtils.GetAndroidActivity(), t, true, 1.5);
        public string Boom() => CallMethodOnFacade<string>("Boom");
        public void Later(FacadeProxy p) => CallMethodOnFacade("Later", AndroidUtils.GetAndroidActivity(), p);
    }

    [Fact]
    public void Library_methods_are_called_by_class_and_method_name_with_boxed_arguments()
    {
        var echo = new Echo();
        // The name must be the one EchoFacade passes to its base, or the calls end as an unknown
        // class.
        FacadeHost.Of(_host.World).Register(FacadeHost.Prefix + "test.Echo", echo);
        var f = new EchoFacade();

        Assert.Equal(42L, f.Twice(21)); // an int32 argument reaches an int64 parameter
        f.Note("hi");
        Assert.Equal(new[] { "Twice 21", "Note hi True 1.5 True" }, echo.Calls);

        // A library fault, an unknown class and an unknown method answer the default and say so in the log.
        Assert.Null(f.Boom());
        Assert.True(_host.LogContains("library fault", isError: true));
        Assert.Equal(0L, FacadeHost.Of(_host.World).CallStatic<long>(FacadeHost.Prefix + "nope.Missing", "x"));
        Assert.True(_host.LogContains("Facade class not found: " + FacadeHost.Prefix + "nope.Missing", isError: true));
        // Twice takes one argument, so two arguments match no method. The later call has the right
        // count, but its text cannot become a number, and it answers null as well.
        Assert.Null(FacadeHost.Of(_host.World).CallStatic(FacadeHost.Prefix + "test.Echo", "Twice", "a", "b"));
        Assert.True(_host.LogContains("Facade method not found", isError: true));
        Assert.Null(FacadeHost.Of(_host.World).CallStatic(FacadeHost.Prefix + "test.Echo", "Twice", "not a number"));
    }

    [Fact]
    public void A_callback_from_another_thread_reaches_the_proxy_on_the_main_loop()
    {
        FacadeHost.Of(_host.World).Register(FacadeHost.Prefix + "test.Echo", new Echo());
        var listener = new Listener();
        // Read on the test's own thread, which also steps the host while waiting, so the callback
        // must report the same id.
        int main = Environment.CurrentManagedThreadId;
        new EchoFacade().Later(listener);

        Assert.True(_host.WaitFor(() => listener.Got.Count == 1));
        Assert.Equal((7L, "seven", main), listener.Got[0]);
    }

    [Fact]
    public void A_proxy_method_that_does_not_exist_is_logged_not_thrown()
    {
        var listener = new Listener();
        listener.Invoke("onSomethingElse", 1);
        // The method exists but "x" cannot become a long, so this ends in the other log message
        // and, like the unknown name, does not reach the listener.
        listener.Invoke("onDone", "x", "y");
        Assert.Empty(listener.Got);
        Assert.True(_host.LogContains("has no method onSomethingElse", isError: true));
        Assert.True(_host.LogContains("arguments do not fit", isError: true));
    }

    [Fact]
    public void Toasts_go_to_the_window_queue_on_the_main_loop_in_order()
    {
        var bridge = NativeBridgeFactory.Create();
        NativeServicesInstaller.InstallHost(_host.World, new NativeServicesOptions { Overlay = false });
        bridge.ShowToast("one");
        bridge.ShowToast("two");
        var toasts = FacadeHost.Of(_host.World).Activity.Toasts;
        // The toasts are only posted so far; the next frame runs the posts in order and fills the
        // queue.
        Assert.Equal(0, toasts.Count);
        _host.Frame();
        Assert.True(toasts.TryDequeue(out var a));
        Assert.True(toasts.TryDequeue(out var b));
        Assert.Equal(("one", "two"), (a, b));
        Assert.Equal("two", AndroidUtils.LastToastString);
    }

    [Fact]
    public void The_installer_binds_the_device_bridge_or_the_editor_bridge_with_the_save_data()
    {
        foreach (var editor in new[] { false, true })
        {
            // Each variant gets a host of its own, so the bindings of the first do not carry over
            // to the second.
            using var host = new HeadlessHost();
            var save = new MemorySaveData();
            host.Project.Bind<ISaveData>().FromInstance(save);
            NativeServicesInstaller.Install(host.Project, new NativeServicesOptions { EditorServices = editor });
            var bridge = host.Project.Resolve<INativeBridge>();
            Assert.IsType(editor ? typeof(NativeBridgeFactory.EditorNativeBridge) : typeof(NativeBridgeFactory.AndroidNativeBridge), bridge);
            // Resolving again gives the same object, so all users share one bridge.
            Assert.Same(bridge, host.Project.Resolve<INativeBridge>());
            save.PlayerValues.vibratorEnabled = false;
            // Fails only if the device bridge answers true with vibration switched off; for the
            // editor bridge the condition is false whatever it answers.
            Assert.False(bridge.Vibrate(10, 10) && !editor); // off: the device bridge answers false without asking
            Assert.Equal(editor, FacadeHost.Of(host.World).EditorVariants);
        }
    }
}
