using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.TestSupport;

namespace Corvenet.Profiles.Tests;

/// <summary>
/// The views' profile holder against a real master: a new profile from its populators, the profiles client's
/// current profile taken over, a load that fills it and tells the scene, and a load without a connection that says so.
/// </summary>
[Collection(StackCollection.Name)]
public sealed class ProfileLoaderTests
{
    // A holder that counts what its hooks and the scene's callback lists saw.
    private sealed class CountingLoader : ProfileLoaderBehaviour
    {
        public int Loaded, Failed, LoadedEvents, FailedEvents;

        protected override void Awake()
        {
            base.Awake();
            OnProfileLoadedEvent.AddListener(() => LoadedEvents++);
            OnProfileLoadFailedEvent.AddListener(() => FailedEvents++);
        }

        protected override void OnProfileLoaded() => Loaded++;
        protected override void OnProfileLoadFailed() => Failed++;
    }

    [Fact]
    public void A_holder_builds_from_its_populators_or_takes_the_current_profile_and_a_load_fills_it_or_reports_why_not()
    {
        using var stack = new ProfilesStack();
        var (player, _) = stack.SignInGuest();
        using var log = new LogCapture(nameof(CountingLoader));
        var before = stack.OnClient(() => Cvn.Client.Profiles);
        try
        {
            // No profile yet: one property from each populator, a second with the same key ignored.
            var fresh = stack.OnClient(() =>
            {
                Cvn.Client.Profiles = new CvnProfilesClient(player);
                var go = new GameObject("Fresh loader");
                go.SetActive(false);
                var loader = go.AddComponent(new CountingLoader
                {
                    populators =
                    [
                        new ObservableIntPopulator { key = "coins", defaultValue = 5 },
                        new ObservableStringPopulator { key = "coins", defaultValue = "shadowed" },
                        new ObservableStringPopulator { key = "title", defaultValue = "none" },
                    ],
                });
                go.SetActive(true);
                return loader;
            });
            Assert.Equal(2, fresh.Profile!.Count);
            Assert.Equal(5, fresh.Profile.Get<ObservableInt>("coins".ToUint16Hash())!.Value);

            // A load asks for what the profile holds: the game's gold here.
            var shaped = new ObservableProfile();
            shaped.Add(new ObservableInt(ProfilePropertyOpCodes.gold));
            stack.OnClient(() =>
            {
                fresh.Profile = shaped;
                fresh.LoadProfile();
            });
            ProfilesStack.Until(() => stack.OnClient(() => fresh.LoadedEvents) == 1, "the load");
            Assert.Equal((1, 0, 0), stack.OnClient(() => (fresh.Loaded, fresh.Failed, fresh.FailedEvents)));
            Assert.Equal(100, shaped.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Value);
            Assert.True(log.Has(LogLevel.Info, "Profile is loaded"));

            // The profiles client now has a current profile: a new holder shows that one.
            var second = stack.OnClient(() => new GameObject("Second loader").AddComponent(new CountingLoader()));
            Assert.Same(shaped, second.Profile);

            // Without a connection the load fails with the client's reason, and the profile keeps its values.
            var closed = stack.Connect();
            stack.OnClient(() =>
            {
                closed.Close();
                Cvn.Client.Profiles = new CvnProfilesClient(closed);
                second.LoadProfile();
            });
            Assert.Equal((0, 1, 1), stack.OnClient(() => (second.Loaded, second.Failed, second.FailedEvents)));
            Assert.True(log.Has(LogLevel.Error, "Could not load user profile. Error: Not connected"), string.Join("\n", log.Lines));
            Assert.Equal(100, shaped.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Value);
        }
        finally
        {
            stack.OnClient(() => Cvn.Client.Profiles = before);
        }
    }
}
