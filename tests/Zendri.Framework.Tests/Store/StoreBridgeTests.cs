/*
 * Exercises the review and update bridges on a mobile bed with fake native classes in place of the
 * phone's plug-ins. A registered static method receives the listener object, and the tests answer
 * through it from another thread, then join that thread before they look at the result. Review
 * answers reach the caller on the next step of the bed, while update answers are read from the
 * loadable as its enumerator is advanced by hand.
 */
using Scalo.Engine;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Store;

namespace Zendri.Framework.Tests.Store;

public sealed class StoreBridgeTests : IDisposable
{
    private readonly FrameworkBed bed = new(o => o.Platform = PlatformKind.Mobile);
    /// <summary>
    /// Remains null when no fake plug-in was registered, which is why the test joins it with a null
    /// check.
    /// </summary>
    private Thread? plugin;
    private Exception? pluginFailure;

    public StoreBridgeTests() => bed.Start();

    public void Dispose() => bed.Dispose();

    // A plug-in class whose static method hands its listener to a thread of its own, as a phone's plug-in does.
    private void FakePlugin(string className, string method, Action<object> answer) =>
        bed.Host.Native.Register(new NativeClass(className).StaticMethod(method, args =>
        {
            var listener = args[0]!;
            // A failure on the plug-in's thread is kept for the test to see instead of ending the test process.
            plugin = new Thread(() =>
            {
                try { answer(listener); }
                catch (Exception e) { pluginFailure = e; }
            });
            plugin.Start();
            return null;
        }));

    [Theory]
    [InlineData("complete")]
    [InlineData("failed")]
    [InlineData("no plug-in")]
    public void Review_answers_hide_the_panel_then_call_back_next_frame_and_only_a_failure_opens_the_store(string answer)
    {
        bed.Exceptions.Expect("class not found: com.zendriplugins.review.AppReviewBridge");
        if (answer != "no plug-in")
            FakePlugin(InAppReviewAndroid.BridgeClass, "launch", l =>
            {
                if (answer == "complete") ((InAppReviewAndroid)l).onComplete();
                else ((InAppReviewAndroid)l).onFailed();
            });
        (int urls, bool panel)? atCallback = null;
        // Records the opened links and the panel's visibility at the moment of the callback, so
        // the order is tested and not just the final state.
        InAppReview.Launch(() => atCallback = (bed.Host.Application.OpenedUrls.Count, WarningPanel.IsShown));
        Assert.True(WarningPanel.IsShown);
        plugin?.Join();
        Assert.Null(pluginFailure);
        // The plug-in has already answered on its own thread, yet the callback has not run: it
        // waits for the next step.
        Assert.Null(atCallback);

        bed.Step();
        bool failed = answer != "complete";
        // A failed review, or a missing plug-in, has opened one store link by then; a completed
        // one has opened none. The panel is hidden in each case.
        Assert.Equal((failed ? 1 : 0, false), atCallback);
        Assert.Equal(answer == "no plug-in" ? 1 : 0, bed.Count("Launch In-App review failed"));
    }

    [Fact]
    public void Update_progress_shows_dots_until_a_total_then_the_share_and_sizes_and_a_skip_ends_the_wait()
    {
        InAppUpdateAndroid? listener = null;
        bed.Host.Native.Register(new NativeClass(InAppUpdateAndroid.BridgeClass).StaticMethod("check", args =>
        {
            listener = (InAppUpdateAndroid)args[0]!;
            return null;
        }));
        var loadable = new InAppUpdateLoadable(new InAppUpdateAndroid(bed.Host));
        var wait = loadable.GetEnumerator();
        // The enumerator does nothing until it is first advanced; this call starts the check and
        // hands over the listener.
        Assert.True(wait.MoveNext());
        Assert.NotNull(listener);

        // Runs one answer on another thread and joins it, so the result is visible on return and
        // an exception fails the test here.
        void OnPluginThread(Action a)
        {
            Exception? failure = null;
            var t = new Thread(() =>
            {
                try { a(); }
                catch (Exception e) { failure = e; }
            });
            t.Start();
            t.Join();
            Assert.Null(failure);
        }
        // Bytes arrive before a total is known, so no share can be computed: progress stays 0 and
        // the text is dots.
        OnPluginThread(() => listener!.onLoadProgressAppUpdated(1000));
        Assert.Equal((0f, "..."), (loadable.progress, loadable.GetProgressBytesString()));

        // The total is 50 * 1024 * 1024 bytes and the loaded part half of it, hence 0.5 and "25/50
        // Mb".
        OnPluginThread(() => listener!.onBeginLoadAppUpdate(52_428_800));
        OnPluginThread(() => listener!.onLoadProgressAppUpdated(26_214_400));
        Assert.Equal((0.5f, "25/50 Mb"), (loadable.progress, loadable.GetProgressBytesString()));
        Assert.True(wait.MoveNext());
        Assert.False(loadable.isDone);

        OnPluginThread(() => listener!.onSkippedAppUpdate());
        Assert.False(wait.MoveNext());
        Assert.True(loadable.isDone);
    }

    [Fact]
    public void Without_the_update_plug_in_the_check_fails_at_once_and_the_wait_ends()
    {
        bed.Exceptions.Expect("class not found: com.zendriplugins.appupdate.AppUpdateBridge");
        var loadable = new InAppUpdateLoadable(new InAppUpdateAndroid(bed.Host));
        // The very first advance already ends the enumeration, so a transition would not wait a
        // single frame for the missing plug-in.
        Assert.False(loadable.GetEnumerator().MoveNext());
        Assert.True(loadable.isDone);
        Assert.Equal(1, bed.Count("Check app version"));
    }
}
