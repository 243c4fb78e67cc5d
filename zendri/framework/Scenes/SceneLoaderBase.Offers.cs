/*
 * Builds the host's scene offers once and asks them, highest priority first, what to show during a
 * switch. The list is kept in the loader's state in ascending order, so both queries walk it from
 * the end. For a children audience, GetOfferToShow runs when the fade type is chosen and its
 * result is stored as the picked priority. CheckAllOffers runs later, once the screen is covered,
 * and uses that pick; its reply decides whether the transition waits for an ad.
 */
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Loading;
using Zendri.Framework.Runtime;
using Zendri.Media.Ads;

namespace Zendri.Framework.Scenes;

public static partial class SceneLoaderBase
{
    /// <summary>The offers, sorted by ascending priority; made on first need from the game's offer table.</summary>
    public static List<ISceneOffer> offers_list => InitializeSceneOffers();

    /// <summary>Makes the offers once: each registered factory's object that is an offer and not empty.</summary>
    public static List<ISceneOffer> InitializeSceneOffers()
    {
        var s = S;
        if (s.offers_list is { } existing)
            return existing;
        var list = new List<ISceneOffer>(4);
        // Stored before anything is made, so a factory that asks for the offers gets this
        // unfinished list instead of starting a second build. It also stays, empty, when the table
        // look-up fails, so the build is not tried again.
        s.offers_list = list;
        IReadOnlyList<Func<object>> factories;
        try
        {
            factories = SceneOfferTable.For(ZendriHost.Current);
        }
        catch (Exception e)
        {
            ZendriDebugExtensions.Exception(ZendriDebug.SceneLoader, "create offer", e);
            return list;
        }
        for (int i = 0; i < factories.Count; i++)
        {
            try
            {
                object made = factories[i]();
                // A null from the factory fails this test too, hence the null-conditional call in
                // the message.
                if (made is not ISceneOffer offer)
                {
                    ZendriDebugExtensions.Error(ZendriDebug.SceneLoader, "Offer " + made?.GetType().FullName + " are not ISceneOffer");
                    continue;
                }
                // IsEmpty can act as well as answer: a SleeplessSceneBaseOffer that never sleeps
                // sets the time-out here, then reports empty and is left out.
                if (!offer.IsEmpty())
                    list.Add(offer);
            }
            catch (Exception e)
            {
                ZendriDebugExtensions.Exception(ZendriDebug.SceneLoader, "create offer", e);
            }
        }
        // List.Sort is not stable, so offers of equal priority have no guaranteed order.
        list.Sort(SortByPriority);
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Initialize Scene Offers count: " + list.Count);
        return list;
    }

    /// <summary>Ascending priority.</summary>
    public static int SortByPriority(ISceneOffer x, ISceneOffer y) => x.priority.CompareTo(y.priority);

    /// <summary>The priority of the first ad offer (from the highest down) that would show for this switch, else 0.</summary>
    public static int GetOfferToShow(string current_scene, string? target_scene = null)
    {
        var list = InitializeSceneOffers();
        if (list.Count == 0)
        {
            ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Check Scene Offers skipped, offers not found");
            return 0;
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var offer = list[i];
            try
            {
                if (!offer.IsValid())
                {
                    LogOffer(i, "Check Scene Offers removed invalid: ");
                    // Removal shifts only entries already visited, so the downward walk misses
                    // none.
                    list.RemoveAt(i);
                    continue;
                }
                // With offers -5, 10 and 80, where 80 is no ad and 10 cannot be shown, this
                // returns -5, and GetFadeType then chooses the fill fade.
                if (offer.type && offer.CanBeShown(current_scene, target_scene))
                    return offer.priority;
            }
            catch (Exception e)
            {
                ZendriDebugExtensions.Exception(ZendriDebug.SceneLoader, "offer", e);
            }
        }
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "All Offers are checked and skipped");
        return 0;
    }

    /// <summary>Asks the offers from the highest priority down; the first that shows something answers for all.</summary>
    public static OfferReply CheckAllOffers(string current_scene, string? target_scene)
    {
        var list = InitializeSceneOffers();
        if (list.Count == 0)
        {
            ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Check Scene Offers skipped, offers not found");
            return OfferReply.Skipped;
        }
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Check Scene Offers found: " + list.Count);
        // GetFadeType writes this only for a children audience.
        int picked = S.priority;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // An offer's own code may shrink the list during the walk: if it drops from 4 entries
            // to 2 while index 3 is asked, index 2 is skipped and the walk resumes at 1.
            if (i >= list.Count)
                continue;
            var offer = list[i];
            OfferReply reply;
            try
            {
                if (!offer.IsValid())
                {
                    // Must come before the removal, because LogOffer finds the offer by its index.
                    LogOffer(i, "Check Scene Offers removed invalid: ");
                    list.RemoveAt(i);
                    continue;
                }
                // Offers without ads are asked without CanBeShown and decide inside TryShow; the
                // sleepless offer sets the time-out there and answers Skipped, so the walk goes
                // on.
                if (!offer.type)
                    reply = offer.TryShow(current_scene, target_scene);
                else if ((!AdsInterop.isChildrenAudience && offer.CanBeShown(current_scene, target_scene)) || offer.priority == picked)
                    reply = offer.TryShow(current_scene, target_scene);
                else
                    continue;
            }
            catch (Exception e)
            {
                ZendriDebugExtensions.Exception(ZendriDebug.SceneLoader, "offer", e);
                continue;
            }
            if (reply == OfferReply.ShownNoAds)
            {
                ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Scene Offer redirect to " + target_scene + ": " + offer);
                return OfferReply.ShownNoAds;
            }
            // On this reply AfterOffers holds the load until the ad is hidden or its time limit
            // ends; on the others it loads at once.
            if (reply == OfferReply.ShowWithAds)
            {
                ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "Scene Offer Shown with Ads: " + offer);
                return OfferReply.ShowWithAds;
            }
        }
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, "All Offers are checked and skipped");
        return OfferReply.Skipped;
    }

    /// <summary>Logs <paramref name="message"/> with the offer's type and scene, when the SceneLoader channel is on.</summary>
    public static void LogOffer(int index, string message)
    {
        if (!ZendriDebugExtensions.IsEnabled(ZendriDebug.SceneLoader))
            return;
        var list = S.offers_list;
        // The field is read directly so that logging never builds the list. The unsigned cast
        // rejects negative indexes in the same comparison, as -1 becomes 4294967295.
        if (list is null || (uint)index >= (uint)list.Count)
            return;
        var offer = list[index];
        ZendriDebugExtensions.Log(ZendriDebug.SceneLoader, message + offer.GetType().Name + ":" + offer.OfferScene());
    }
}
