/*
 * Drives cannon, ticket, emote and free-item triggers by entering them with the local player's
 * controller, then reads back the cards, player state and stored counts that result. A test first
 * calls Start, which builds a rig, its HUD and its managers and loads the save record; Host and Me
 * then resolve through whichever rig is newest. Static managers such as BankManager answer for the
 * current host, so Host.MakeCurrent comes before they are read after stepping. Most triggers are
 * entered by a direct OnTriggerEnter call, while the two tests of the course's own pickups move
 * the player and let physics raise the entry.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Triggers.Pickup;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Emotes;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Tests.Pickup;

/// <summary>
/// The triggers that answer with a card, on a Course client with the level HUD (ability rows, card selector), the ad
/// stand-in, the real save record and stored settings in a temporary file; a restart is a second rig over that file.
/// </summary>
public sealed class CardTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own file, since xUnit creates a new instance of the class per
    /// test. Within one test the rigs share the path, which is what lets a count survive a second
    /// Start.
    /// </summary>
    private readonly string settings = Path.Combine(Path.GetTempPath(), "scalo-cards-" + Guid.NewGuid().ToString("N") + ".json");
    /// <summary>
    /// Holds the rigs started in a test, including those Start has already disposed, so disposing a
    /// CourseRig twice has to be harmless.
    /// </summary>
    private readonly List<CourseRig> rigs = [];
    /// <summary>
    /// Null until the first Start, which is why Start disposes it with a null check. The selector
    /// and ads below belong to this rig and are replaced together with it.
    /// </summary>
    private CourseRig rig = null!;
    private BankDisplay selector = null!;
    private StandInAds ads = null!;

    /// <summary>
    /// The file goes last, after the hosts that use it have been disposed. File.Delete does not
    /// throw when the file was never written.
    /// </summary>
    public void Dispose()
    {
        foreach (var r in rigs)
            r.Dispose();
        File.Delete(settings);
    }

    /// <summary>
    /// Calling this a second time is the restart: the old rig is disposed before the new one opens
    /// the same settings path. The managers are built and given a step before LoadData, so they
    /// exist when the record arrives, and two more steps let them act on it. Triggers made on the
    /// old host are gone afterwards and must be built again.
    /// </summary>
    private void Start()
    {
        rig?.Dispose();
        rig = new CourseRig(options: o => o.SettingsPath = settings);
        rigs.Add(rig);
        (_, selector, ads) = PickupKit.Hud(Host);
        Host.CreateObject("customization").AddComponent<CustomizationManager>();
        EmotesScreen.Build(UiBuilder.Canvas(Host, "EmotesCanvas"));
        rig.Step();
        Host.MakeCurrent();
        rig.Saves().LoadData();
        rig.Step(2);
        Host.MakeCurrent();
    }

    private EngineHost Host => rig.Peer().Host;

    /// <summary>
    /// Reading this also makes Host current. In a call such as
    /// first.OnTriggerEnter(Me.characterController) the argument is evaluated first, so the handler
    /// already runs against the right host; a controller kept in a local variable does not do that.
    /// </summary>
    private Controller Me
    {
        get
        {
            Host.MakeCurrent();
            return rig.Local();
        }
    }

    /// <summary>
    /// Different z values keep the boxes of one test apart, for example 0, 4 and 8 for boxes of
    /// scale 1.5.
    /// </summary>
    private Vector3 Beside(float z) => rig.At("flag0") + new Vector3(6, 1, z);

    private List<(string Name, string Heading, string Small)> Cards() => PickupKit.Cards(selector);

    /// <summary>
    /// The slot indexes ticketItems directly and so counts hidden items too, whereas Cards leaves
    /// them out; the two agree for slot 0 when the first item is visible.
    /// </summary>
    private void Use(int slot = 0)
    {
        Host.MakeCurrent();
        selector.SelectTicket(selector.ticketItems[slot]);
    }

    /// <summary>
    /// adCount is static, so both cannons see one total. With a price of 2 the card goes from 0/2
    /// to 1/2, then turns into a card without a counter, and the ride takes the total from 2 back
    /// to 0.
    /// </summary>
    [Fact]
    public void Ads_watched_at_one_cannon_count_for_every_cannon_and_a_ride_spends_exactly_the_price()
    {
        Start();
        var first = PickupKit.Box(Host, Beside(0), new CannonTrigger { adPrice = 2 }, name: "cannon-a");
        var second = PickupKit.Box(Host, Beside(6), new CannonTrigger { adPrice = 2 }, name: "cannon-b");
        first.OnTriggerEnter(Me.characterController!);
        Assert.Equal([("Get it", "Skip the stage", "AD: 0/2")], Cards());

        // A failing ad and a missing one change nothing, and the card stays.
        ads.Watched = false;
        Use();
        ads.Ready = false;
        Use();
        rig.Step(5);
        Host.MakeCurrent();
        Assert.Equal(0, CannonTrigger.adCount);
        Assert.True(selector.IsSelectorOpen);

        ads.Ready = ads.Watched = true;
        Use();
        // The reward may come some steps after the card is used, so the count is polled, and the
        // host is made current inside the poll because stepping happens between two checks.
        Assert.True(rig.StepUntil(() => { Host.MakeCurrent(); return CannonTrigger.adCount == 1; }, 300), "the ad's reward never came");
        Assert.Equal([("Get it", "Skip the stage", "AD: 1/2")], Cards());
        Assert.False(Me.inCannon);
        // Input stays blocked for a while after an ad. Waiting for its release keeps the second
        // use from falling into the first ad's hold.
        Assert.True(rig.StepUntil(() => !Me.BlockInput, 300), "the player stayed held after the ad");
        Use();
        Assert.True(rig.StepUntil(() => { Host.MakeCurrent(); return CannonTrigger.adCount == 2; }, 300), "the second reward never came");
        Assert.Equal([("Take it", "Skip the stage", "")], Cards());
        Assert.True(rig.StepUntil(() => !Me.BlockInput, 300));

        // The other cannon takes the ads watched at the first.
        selector.CloseTicketsShop(false);
        second.OnTriggerEnter(Me.characterController!);
        Assert.Equal([("Take it", "Skip the stage", "")], Cards());
        // This use rides instead of showing an ad: the two ads are spent, and the cannon that was
        // entered last is the one holding the player.
        Use();
        Host.MakeCurrent();
        Assert.Equal(0, CannonTrigger.adCount);
        Assert.True(Me.inCannon);
        Assert.Same(second, Me.cannon);
        Assert.True(rig.Peer().HasLogged("Analytics CourseGameplay Canon cannon-b"));
        Assert.True(rig.StepUntil(() => !selector.IsSelectorOpen, 50));
    }

    /// <summary>
    /// Covers three visits: home without the ticket, the wrong destination with it, and home with
    /// it. Only the last one takes the ticket and offers the ability, which starts when the card is
    /// used.
    /// </summary>
    [Fact]
    public void The_ticket_at_its_own_destination_gives_the_ability_card_and_elsewhere_the_notice_and_is_kept()
    {
        Start();
        // The marker starts hidden, so finding it active later proves that picking up the ticket
        // switched it on.
        var marker = Host.CreateObject("marker");
        marker.SetActive(false);
        var ticketObject = Host.CreateObject("ticket");
        var item = PickupKit.Box(Host, Beside(0), new ItemTrigger { ticket = ticketObject, handITemID = 3 }, name: "ticket-zone");
        // Source names the ticket this destination accepts. During the step below the link is also
        // made the other way, so that item.ticketDestination points at home.
        var home = PickupKit.Box(Host, Beside(4), new TicketDestination { Source = item, destinationPoint = marker, abilityID = AbilityTuning.Jetpack, abilityTime = 120 }, name: "home");
        var wrong = PickupKit.Box(Host, Beside(8), new TicketDestination { Source = null, abilityID = AbilityTuning.Speed, abilityTime = 60 }, name: "wrong");
        rig.Step();
        Assert.Same(home, item.ticketDestination);
        var me = Me.characterController!;

        // Without the ticket: the notice, which only closes; the marker stays hidden.
        home.OnTriggerEnter(me);
        Assert.Equal([("OK", "Jetpack", "Bring the ticket here: 0/1")], Cards());
        Assert.False(selector.IsBlockExitTicketShot);
        Use();
        Assert.True(rig.StepUntil(() => !selector.IsSelectorOpen, 50));
        Assert.False(marker.ActiveSelf);

        // Another player's copy cannot take the ticket here.
        item.OnTriggerEnter(rig.CopyOf(0, rig.Peer()).characterController!);
        Host.MakeCurrent();
        item.OnTriggerEnter(me);
        Assert.Same(item, Me.selectedItemTrigger);
        Assert.False(ticketObject.ActiveSelf);
        Assert.True(marker.ActiveSelf);
        Assert.True(selector.ticketDeliverUI!.ActiveSelf);
        // A hidden ticket is not taken twice.
        item.OnTriggerEnter(me);

        // The notice still reads 0/1 although a ticket is being carried, because it is not this
        // destination's ticket, and the player keeps it.
        wrong.OnTriggerEnter(me);
        Assert.Equal([("OK", "Speed", "Bring the ticket here: 0/1")], Cards());
        Assert.Same(item, Me.selectedItemTrigger);
        selector.CloseTicketsShop(false);

        home.OnTriggerEnter(me);
        Assert.Null(Me.selectedItemTrigger);
        Assert.False(marker.ActiveSelf);
        Assert.False(selector.ticketDeliverUI!.ActiveSelf);
        Assert.True(selector.IsBlockExitTicketShot);
        Assert.Equal([("Get it", "Jetpack", "")], Cards());
        // Closing has no effect on a card whose exit is blocked, unlike the notice closed above.
        // The ability card leaves only by being used.
        selector.CloseTicketsShop(false);
        Assert.True(selector.IsSelectorOpen);
        Use();
        rig.Step(2);
        Host.MakeCurrent();
        var timer = Me.currentAbbilityes.Single(t => AbilityManager.GetAbilityID(t.ability) == AbilityTuning.Jetpack);
        // Two steps have run since the card was used, so slightly less than the full 120 may be
        // left.
        Assert.InRange(timer.timeLeft, 119, 120);
    }

    /// <summary>
    /// With freeAbility set the entry itself grants the ability: no card opens, and the steps give
    /// the manager time to take it up.
    /// </summary>
    [Fact]
    public void A_free_destination_grants_its_ability_at_once_without_a_ticket()
    {
        Start();
        var free = PickupKit.Box(Host, Beside(0), new TicketDestination { freeAbility = true, abilityID = AbilityTuning.Speed, abilityTime = 60 });
        free.OnTriggerEnter(Me.characterController!);
        rig.Step(2);
        Host.MakeCurrent();
        Assert.False(selector.IsSelectorOpen);
        Assert.True(AbilityManager.HasAbbility(AbilityTuning.Speed));
    }

    /// <summary>
    /// Ownership decides whether the trigger offers anything: the first entry opens a card that
    /// cannot be dismissed, and an entry after taking it opens none.
    /// </summary>
    [Fact]
    public void A_free_emote_is_offered_until_owned_and_taking_it_owns_it_for_good()
    {
        Start();
        var emote = PickupKit.Box(Host, Beside(0), new EmoteTrigger { emoteID = 5, emoteName = "emotes" });
        Assert.False(EmotesWindow.HasEmote(5));
        emote.OnTriggerEnter(Me.characterController!);
        Assert.Equal([("Free", "Emotes", "New emote")], Cards());
        Assert.True(selector.IsBlockExitTicketShot);
        Use();
        Host.MakeCurrent();
        Assert.True(EmotesWindow.HasEmote(5));
        // A timeLeft of -1 stands for an emote without a countdown, as opposed to a number of
        // seconds remaining.
        Assert.Equal(-1, EmotesWindow.instance!.GetUnitData(5)!.timeLeft);
        Assert.False(selector.IsBlockExitTicketShot);
        Assert.True(rig.StepUntil(() => !selector.IsSelectorOpen, 50));
        // The used card bursts at the character.
        Host.MakeCurrent();
        Assert.True(selector.useTicketParticle!.ParticleCount > 0);
        Assert.True(Vector3.Distance(Me.Transform.Position, selector.useTicketParticle.Transform.Position) < 0.5f);

        emote.OnTriggerEnter(Me.characterController!);
        Assert.False(selector.IsSelectorOpen);
    }

    /// <summary>
    /// Runs through three rigs over one file: the first counts to 2 of 3, the second fills the
    /// count and takes the item, and the third finds it owned.
    /// </summary>
    [Fact]
    public void A_free_items_count_is_kept_across_a_restart_and_the_item_is_granted_once_it_is_full()
    {
        const int crown = 2;
        Start();
        var trigger = FreeItem();
        Assert.Equal(0, trigger.currentCount);
        trigger.AddCount(1);
        trigger.AddCount(1);

        // The count of 2 has to come from the settings file, since the trigger that counted it
        // went with the old host.
        Start();
        trigger = FreeItem();
        Assert.Equal(2, trigger.currentCount);
        Assert.Equal("Free\n2/3<sprite=0>", trigger.needText!.Value);
        trigger.OnTriggerEnter(Me.characterController!);
        Assert.Equal([("OK", "Finish the level", "Finished 2/3")], Cards());
        Assert.False(selector.IsBlockExitTicketShot);
        Use();
        Assert.True(rig.StepUntil(() => !selector.IsSelectorOpen, 50));

        Host.MakeCurrent();
        // Adding 5 to 2 would give 7, but the count stops at needToGet, which is 3.
        trigger.AddCount(5);
        Assert.Equal(3, trigger.currentCount);
        trigger.OnTriggerEnter(Me.characterController!);
        Assert.Equal([("Take it", "Crown", "")], Cards());
        Assert.True(selector.IsBlockExitTicketShot);
        // The trigger hides on entry, before the card is used. The card's blocked exit keeps the
        // player from losing the item in between.
        Assert.False(trigger.GameObject.ActiveSelf);
        Use();
        Host.MakeCurrent();
        Assert.Equal(crown, CustomizationManager.instance!.SelectedHead);

        // The item is owned from the saved record on: the trigger hides as soon as the customization data loaded.
        Start();
        trigger = FreeItem();
        Assert.False(trigger.GameObject.ActiveSelf);
        // Granting the item does not reset the stored count; it stays at the full 3.
        Assert.Equal(3, Host.Settings.GetInt(FreeItemTrigger.KeyPrefix + crown));
    }

    /// <summary>
    /// Checks the objects the course itself places, looked up by id in its LevelMap, so renaming an
    /// id or rewiring a pickup in the level breaks this test.
    /// </summary>
    [Fact]
    public void The_courses_pickups_are_wired_the_ticket_by_flag_4_belongs_in_the_last_stretch_and_flag_8_counts_for_the_free_item()
    {
        Start();
        var map = Host.FindObjectOfType<LevelMap>()!;
        T Get<T>(string id) where T : Component => map.Get(id).GetComponent<T>()!;
        var ticket = Get<ItemTrigger>("quest-ticket");
        var home = Get<TicketDestination>("quest-home");
        Assert.Same(home, ticket.ticketDestination);
        Assert.Equal((AbilityTuning.Jetpack, 120), (home.abilityID, home.abilityTime));
        Assert.True(Vector3.Distance(rig.At("quest-ticket"), rig.At("flag4")) < 5);
        Assert.Equal(2, Get<CannonTrigger>("cannon-zone").adPrice);
        Assert.Equal(4, Get<CoinRespawner>("coin-respawner").coins.Length);
        var free = Enumerable.Range(0, 6).Select(i => Get<TicketDestination>("free-ability-" + i)).ToList();
        Assert.All(free, d => Assert.True(d.freeAbility && d.abilityTime == 60));
        // The order matters: free-ability-0 must give ability 0, and so on up to 5.
        Assert.Equal([0, 1, 2, 3, 4, 5], free.Select(d => d.abilityID));

        // The coins pay on the course and the lever's respawner brings them back.
        var balance = BankManager.Coins;
        // The player is moved and the coin is taken by the physics step, which also proves that
        // its collider is placed within reach.
        Me.Teleport(rig.At("coin-2") - new Vector3(0, 1.4f, 0), false);
        Assert.True(rig.StepUntil(() => Get<CoinTrigger>("coin-2").collected, 30), "the coin was not taken");
        Host.MakeCurrent();
        Assert.Equal(balance + 1, BankManager.Coins);
        Get<CoinRespawner>("coin-respawner").RespawnCoins();
        Assert.False(Get<CoinTrigger>("coin-2").collected);

        // The pump fills for a character on its button.
        Me.Teleport(rig.At("pump-zone") - new Vector3(0, 0.9f, 0), false);
        Assert.True(rig.StepUntil(() => Get<BallonTrigger>("pump-zone").value > 0, 30), "the pump was not pressed");

        var item = Get<FreeItemTrigger>("free-item");
        Assert.Equal(0, item.currentCount);
        Me.Teleport(rig.At("flag8"), false);
        Assert.True(rig.StepUntil(() => item.currentCount == 1, 50), "reaching flag 8 did not count");
        Host.MakeCurrent();
        Assert.Equal(1, Host.Settings.GetInt(FreeItemTrigger.KeyPrefix + 2));
    }

    /// <summary>
    /// Plays the whole ride through physics: entry, two ads, the shot and the landing. Uses one and
    /// two pay with ads, and the third fires.
    /// </summary>
    [Fact]
    public void The_courses_cannon_takes_two_ads_and_shoots_the_player_over_the_pit_onto_the_landing()
    {
        Start();
        var cannon = Host.FindObjectOfType<LevelMap>()!.Get("cannon-zone").GetComponent<CannonTrigger>()!;
        Me.Teleport(rig.At("cannon-zone"), false);
        Assert.True(rig.StepUntil(() => selector.IsSelectorOpen, 20), "the cannon offered no card");
        Assert.Equal([("Get it", "Skip the stage", "AD: 0/2")], Cards());
        for (var ad = 1; ad <= 2; ad++)
        {
            Use();
            // A for loop shares its variable among closures, so the copy fixes the number this
            // round waits for.
            var watched = ad;
            Assert.True(rig.StepUntil(() => { Host.MakeCurrent(); return CannonTrigger.adCount == watched; }, 300), "the ad's reward never came");
            Assert.True(rig.StepUntil(() => !Me.BlockInput, 300));
        }
        Use();
        Assert.True(Me.inCannon);
        Assert.True(rig.StepUntil(() => !Me.inCannon, 400), "the ride never ended");
        Assert.True(rig.StepUntil(() => Me.isGrounded, 300), "the player never landed");
        // The extra steps let the character come to rest, so the position checked is not just that
        // of the first contact.
        rig.Step(20);
        var landing = rig.File.Get("portal-landing");
        var at = Me.Transform.Position;
        // The player may be up to 1.1 off the landing's centre along z and 3 along x. The height
        // check rejects one that came down beside it and fell.
        Assert.True(Math.Abs(at.Z - landing.WorldPosition.Z) <= 1.1f && Math.Abs(at.X - landing.WorldPosition.X) <= 3f && at.Y > 1.5f, $"landed at {at}");
        Assert.False(cannon.isShooting);
    }

    /// <summary>
    /// Builds the trigger on the current Host, so it is called again after each Start. The three
    /// steps let the trigger pick up its stored count, or hide if the item is owned, before the
    /// test looks at it.
    /// </summary>
    private FreeItemTrigger FreeItem()
    {
        var need = Host.CreateObject("need").AddComponent<Text>();
        var t = PickupKit.Box(Host, Beside(0), new FreeItemTrigger { itemID = 2, needToGet = 3, needText = need });
        rig.Step(3);
        Host.MakeCurrent();
        return t;
    }
}
