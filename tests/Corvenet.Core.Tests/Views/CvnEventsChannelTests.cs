/*
 * Checks how CvnEventsChannel delivers an event: which listeners a raise reaches, in what order,
 * what a fault or a change to the list during a raise does, and what message they receive. It also
 * covers the message itself, whose typed reads either return the data unchanged or throw, and the
 * dialog payloads that travel as data. Most tests need only a channel of their own. The owner
 * tests at the end run an engine bed, because there the listeners are methods of components that
 * get destroyed.
 */
using System.Reflection;
using Corvenet.Views;

namespace Corvenet.Core.Tests.Views;

public sealed class CvnEventsChannelTests
{
    [Fact]
    public void InvokeReportsWhetherTheNameWasEverListenedTo()
    {
        var channel = new CvnEventsChannel();
        Assert.Equal("default", channel.Name);
        Assert.False(channel.Invoke("cvn.nobody"));

        // This listener throws, yet the raise below returns true: the result speaks of the name
        // being known, not of the listeners succeeding.
        channel.AddListener("cvn.somebody", _ => throw new InvalidOperationException("listener fault"));

        Assert.True(channel.Invoke("cvn.somebody"));
        Assert.False(channel.Invoke("cvn.Somebody")); // names compare exactly
    }

    [Fact]
    public void AThrowingListenerIsSkippedAndTheOthersStillRunOnEveryRaise()
    {
        var channel = new CvnEventsChannel();
        var calls = new List<string>();
        channel.AddListener("e", _ => calls.Add("A"));
        // B records its call before it throws, so the second A, B, C proves that a fault neither
        // stops C nor takes B off the list.
        channel.AddListener("e", _ => { calls.Add("B"); throw new InvalidOperationException("B failed"); });
        channel.AddListener("e", _ => calls.Add("C"));

        Assert.True(channel.Invoke("e"));
        Assert.True(channel.Invoke("e", "data"));

        Assert.Equal(new[] { "A", "B", "C", "A", "B", "C" }, calls);
    }

    [Fact]
    public void ListenersRunInOrderAddedOnceOrTwiceAndAllSeeTheSameMessage()
    {
        var channel = new CvnEventsChannel();
        var seen = new List<EventMessage>();
        Action<EventMessage> listener = seen.Add;
        channel.AddListener("e", listener);
        // The same delegate is added again on purpose: the channel does not merge duplicates, so
        // one raise fills the list with two entries.
        channel.AddListener("e", listener);
        var message = new EventMessage(7);

        channel.Invoke("e", message);

        Assert.Equal(2, seen.Count);
        Assert.All(seen, m => Assert.Same(message, m));
    }

    [Fact]
    public void AListenerAddedDuringARaiseRunsFromTheNextRaise()
    {
        var channel = new CvnEventsChannel();
        int added = 0;
        // Each raise adds one more counting listener. The first raise adds one that does not run
        // yet; the second runs that one and adds another that waits, so the count goes 0, 1 and
        // not 0, 2.
        channel.AddListener("e", _ => channel.AddListener("e", _ => added++));

        channel.Invoke("e");
        Assert.Equal(0, added);
        channel.Invoke("e");
        Assert.Equal(1, added);
    }

    [Fact]
    public void ANestedRaiseRunsToItsEndBeforeTheOuterListGoesOn()
    {
        var channel = new CvnEventsChannel();
        var order = new List<string>();
        // If nested raises were queued, "inner" would come after "outer 2".
        channel.AddListener("outer", _ => { order.Add("outer 1"); channel.Invoke("inner"); });
        channel.AddListener("outer", _ => order.Add("outer 2"));
        channel.AddListener("inner", _ => order.Add("inner"));

        channel.Invoke("outer");

        Assert.Equal(new[] { "outer 1", "inner", "outer 2" }, order);
    }

    [Fact]
    public void TheShortFormsBuildAFreshMessagePerRaise()
    {
        var channel = new CvnEventsChannel();
        var seen = new List<EventMessage>();
        channel.AddListener("e", seen.Add);

        channel.Invoke("e");
        channel.Invoke("e");
        channel.Invoke("e", (object?)null);

        Assert.NotSame(seen[0], seen[1]);
        // A raise without data still carries something, which is neither a string nor a dialog
        // payload, so As throws. A raise with null data has HasData false, and As gives null for a
        // reference type.
        Assert.True(seen[0].HasData);
        Assert.Throws<InvalidCastException>(() => seen[0].As<string>());
        Assert.Throws<InvalidCastException>(() => seen[0].As<OkDialogBoxEventMessage>());
        Assert.False(seen[2].HasData);
        Assert.Null(seen[2].As<string>());
        Assert.Null(seen[2].As<OkDialogBoxEventMessage>());
    }

    public static TheoryData<object?, Type, Type?> AsCases => new()
    {
        // data, requested type, expected failure (null: it converts)
        { 5, typeof(int), null },
        { true, typeof(bool), null },
        { "text", typeof(string), null },
        { true, typeof(int), typeof(InvalidCastException) },
        { 5, typeof(bool), typeof(InvalidCastException) },
        { 5L, typeof(int), typeof(InvalidCastException) }, // no conversion between number types
        { (short)5, typeof(int), typeof(InvalidCastException) },
        { null, typeof(int), typeof(NullReferenceException) },
        { null, typeof(bool), typeof(NullReferenceException) },
        { 5, typeof(string), typeof(InvalidCastException) },
        { new OkDialogBoxEventMessage("m"), typeof(OkDialogBoxEventMessage), null },
    };

    [Theory]
    [MemberData(nameof(AsCases))]
    public void AsConvertsOnlyToTheExactTypeOfItsData(object? data, Type type, Type? failure)
    {
        var message = new EventMessage(data);
        var call = () =>
        {
            if (type == typeof(int))
                return message.AsInt();
            if (type == typeof(bool))
                return message.AsBool();
            // The type is known only at run time here, so the generic method is closed by
            // reflection.
            var method = typeof(EventMessage).GetMethod(nameof(EventMessage.As))!.MakeGenericMethod(type);
            try
            {
                return method.Invoke(message, null);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what As throws, and Assert.Throws accepts only the exact type,
                // so the inner exception is rethrown.
                throw e.InnerException!;
            }
        };

        if (failure == null)
            Assert.Equal(data, call());
        else
            Assert.Throws(failure, () => call());
    }

    [Fact]
    public void DialogPayloadsCarryTheirMessageAndCallbacks()
    {
        // The callbacks add 1, 10 and 100, so the running total of 1, 11 and 111 shows which ones
        // have run.
        int ok = 0;
        var withCallback = new OkDialogBoxEventMessage("m", () => ok++);
        withCallback.OkCallback!();
        Assert.Equal(("m", 1), (withCallback.Message, ok));
        Assert.Null(new OkDialogBoxEventMessage("only text").OkCallback);

        var password = new PasswordInputDialoxBoxEventMessage("p", () => ok += 10);
        password.OkCallback!();
        Assert.Equal(11, ok);

        var yesNo = new YesNoDialogBoxEventMessage("q", () => ok += 100, null);
        yesNo.YesCallback!();
        Assert.Equal(("q", 111), (yesNo.Message, ok));
        Assert.Null(yesNo.NoCallback);
    }
}

public sealed class CvnEventsChannelOwnerTests
{
    private sealed class View : Scalo.Engine.Component
    {
        public int Shown { get; private set; }

        public void OnShow(EventMessage message) => Shown++;
    }

    [Fact]
    public void AListenerOfADestroyedComponentIsNoLongerCalled()
    {
        using var bed = new Scalo.Engine.Testing.EngineTestBed();
        bed.Start();
        var view = bed.Host.CreateObject("view").AddComponent<View>();
        var kept = bed.Host.CreateObject("kept").AddComponent<View>();
        var channel = new CvnEventsChannel();
        channel.AddListener("show", view.OnShow);
        // The two registrations differ only in autoUnsubscribe; the counts below show that turning
        // it off does not keep a destroyed component's listener alive.
        channel.AddListener("show", kept.OnShow, autoUnsubscribe: false);
        channel.Invoke("show");

        Scalo.Engine.EngineObject.Destroy(view.GameObject);
        Scalo.Engine.EngineObject.Destroy(kept.GameObject);
        bed.Step(1);

        // The name stays known although neither listener runs any more.
        Assert.True(channel.Invoke("show"));
        Assert.Equal(1, view.Shown);
        Assert.Equal(1, kept.Shown);
    }
}
