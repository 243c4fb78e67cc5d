using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Settings;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Shell.Tests.Wallet;

public class CardSelectorTests
{
    /// <summary>
    /// Uses counts attempts, including those that fail, so a test can tell a refused card from one
    /// never tried.
    /// </summary>
    private sealed class Card(string name, bool works, Sprite? picture = null) : CardableItem
    {
        public int Uses;
        public Sprite? GetImage() => picture;
        public string GetName() => name;
        public string GetHeading() => name + " heading";
        public string GetHeadingSmall() => name + " small";
        public bool TryUseCard() { Uses++; return works; }
    }

    /// <summary>
    /// The group starts inactive, as a closed selector, and each slot is linked back to the display
    /// so that SelectTicket can reach it.
    /// </summary>
    private static BankDisplay Selector()
    {
        var display = new GameObject("hud").AddComponent<BankDisplay>();
        display.cardSelectorGroup = new GameObject("selector");
        display.cardSelectorGroup.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            var slot = new GameObject("slot" + i, display.cardSelectorGroup.Transform).AddComponent<TicketSlot>();
            slot.CardName = new GameObject("name", slot.Transform).AddComponent<Text>();
            slot.Display = display;
            display.ticketItems.Add(slot);
        }
        return display;
    }

    /// <summary>
    /// ActiveSelf ignores the parent, so this reports each slot's own state even when the whole
    /// group is hidden.
    /// </summary>
    private static bool[] Shown(BankDisplay d) => d.ticketItems.Select(s => s.GameObject.ActiveSelf).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_cards_shown_stand_side_by_side_in_the_middle_of_the_screen(int count)
    {
        using var bed = new ShellBed();
        // The screen size fixes the expected centre at 640 by 360.
        bed.Host.Application.ScreenWidth = 1280;
        bed.Host.Application.ScreenHeight = 720;
        var d = CardSelectorPanel.Build(UiBuilder.Canvas(bed.Host, "Canvas"));
        d.OpenTicketsShop(Enumerable.Range(0, count).Select(i => (CardableItem)new Card("c" + i, true)).ToList());
        bed.Step();
        // Picks out the card roots by name, "Card" plus one digit, which leaves out longer names.
        // Sorting by X makes the first and last entries the row's outer edges.
        var cards = UiSystem.For(bed.Host).QueryTree().Where(n => n.Name.Length == 5 && n.Name.StartsWith("Card", StringComparison.Ordinal) && char.IsDigit(n.Name[4]))
            .OrderBy(n => n.ScreenRect.X).ToList();
        Assert.Equal(count, cards.Count);
        // The row of cards is centred as a whole, the cards a gap apart.
        float left = cards[0].ScreenRect.X, right = cards[^1].ScreenRect.X + cards[^1].ScreenRect.Width;
        Assert.Equal(640f, (left + right) / 2, 1f);
        // Neighbouring left edges lie one card width plus the 30-pixel gap apart; a single card
        // skips this loop.
        for (int i = 1; i < count; i++)
            Assert.Equal(CardSelectorPanel.CardWidth + 30, cards[i].ScreenRect.X - cards[i - 1].ScreenRect.X, 1f);
        Assert.All(cards, c => Assert.Equal(360f, c.ScreenRect.Y + c.ScreenRect.Height / 2, 1f));
    }

    [Fact]
    public void The_selector_offers_at_most_three_cards_one_per_slot()
    {
        using var bed = new ShellBed();
        var d = Selector();
        d.OpenTicketsShop(new[] { new Card("one", true) });
        Assert.True(d.IsSelectorOpen);
        Assert.Equal(new[] { true, false, false }, Shown(d));
        Assert.Equal("one", d.ticketItems[0].CardName!.Value);

        // Reopening with four cards also shows that the slots hidden for the single card come
        // back; "d" has no slot and is dropped.
        d.OpenTicketsShop(new[] { new Card("a", true), new Card("b", true), new Card("c", true), new Card("d", true) });
        Assert.Equal(new[] { true, true, true }, Shown(d));
        Assert.Equal(new[] { "a", "b", "c" }, d.ticketItems.Select(s => s.CardName!.Value));
    }

    [Fact]
    public void A_failed_use_keeps_the_selector_open_and_a_used_card_closes_it_after_a_fifth_of_a_second_with_the_ability_sound()
    {
        using var bed = new ShellBed();
        var sounds = new GameObject("sounds").AddComponent<SoundManager>();
        var d = Selector();
        int used = 0;
        d.CardUsed += () => used++;
        var broken = new Card("ad", false);
        var good = new Card("jump", true);
        d.OpenTicketsShop(new CardableItem[] { broken, good, new Card("x", true) });

        // The card's TryUseCard returns false, so the attempt is counted but nothing closes and no
        // slot is hidden.
        d.ticketItems[0].SelectTicket();
        Assert.Equal(1, broken.Uses);
        Assert.True(d.IsSelectorOpen);
        Assert.Equal(new[] { true, true, true }, Shown(d));

        // A successful use hides the other slots at once and leaves the chosen card visible until
        // the delay ends.
        d.ticketItems[1].SelectTicket();
        Assert.Equal(new[] { false, true, false }, Shown(d));
        // Nine frames reach 0.18 s, short of the 0.2 s delay; two more reach 0.22 s and pass it.
        bed.Step(9);
        Assert.True(d.IsSelectorOpen);
        bed.Step(2);
        Assert.False(d.IsSelectorOpen);
        Assert.Equal(new[] { false, false, false }, Shown(d));
        // One, not two: the failed card must not raise CardUsed.
        Assert.Equal(1, used);
        Assert.Equal("ability", sounds.source!.Clip!.Name);
        Assert.True(sounds.source.IsPlaying);
    }

    [Fact]
    public void A_shown_card_chimes_within_a_fifth_of_a_second_and_one_hidden_before_its_chime_stays_silent()
    {
        using var bed = new ShellBed();
        var sounds = new GameObject("sounds").AddComponent<SoundManager>();
        var d = Selector();
        d.OpenTicketsShop(new[] { new Card("a", true) });
        Assert.False(sounds.source!.IsPlaying);
        // Eleven frames make 0.22 s, just over the longest wait allowed for the chime.
        bed.Step(11, 0.02);
        Assert.Equal("card", sounds.source.Clip?.Name);

        // Silences the first chime, so that any playing seen later could only come from the second
        // card.
        sounds.source.Stop();
        d.OpenTicketsShop(new[] { new Card("b", true) });
        d.CloseTicketsShop(false);
        // 0.3 s is past the point where the chime would have sounded, so a pending one must have
        // been dropped by the close.
        bed.Step(15, 0.02);
        Assert.False(sounds.source.IsPlaying);
    }

    [Fact]
    public void A_card_picture_shows_untinted_and_a_card_without_one_shows_the_frames_own_colour()
    {
        using var bed = new ShellBed();
        var d = Selector();
        var frame = Color.FromBytes(120, 170, 230);
        var image = new GameObject("picture", d.ticketItems[0].Transform).AddComponent<Image>();
        image.Color = frame;
        d.ticketItems[0].Image = image;
        var picture = new Sprite(new Texture(4, 4, Color.Red));
        d.OpenTicketsShop(new[] { new Card("pictured", true, picture) });
        Assert.Same(picture, image.Sprite);
        // White leaves a sprite's colours unchanged when multiplied in; the frame colour would
        // tint the picture.
        Assert.Equal(Color.White, image.Color);
        // Reuses the slot that was just turned white, so the slot must have remembered its frame
        // colour in order to restore it.
        d.OpenTicketsShop(new[] { new Card("plain", true) });
        Assert.Null(image.Sprite);
        Assert.Equal(frame, image.Color);
    }

    [Fact]
    public void A_blocked_selector_ignores_its_close_control()
    {
        using var bed = new ShellBed();
        var d = Selector();
        // The block stops closing only: opening still works, and once it is lifted the same close
        // call succeeds.
        d.IsBlockExitTicketShot = true;
        d.OpenTicketsShop(new[] { new Card("a", true) });
        d.CloseTicketsShop(false);
        Assert.True(d.IsSelectorOpen);
        d.IsBlockExitTicketShot = false;
        d.CloseTicketsShop(false);
        Assert.False(d.IsSelectorOpen);
    }

    [Fact]
    public void The_ticket_counter_shows_the_count_on_the_first_frame_and_on_every_change()
    {
        using var bed = new ShellBed();
        var d = Selector();
        d.ticketsText = new GameObject("tickets").AddComponent<Text>();
        bed.Step();
        Assert.Equal("Tickets: 0", d.ticketsText.Value);
        // No frame is stepped before the check, so the text has to change within the AddTickets
        // call.
        BankManager.AddTickets(2);
        Assert.Equal("Tickets: 2", d.ticketsText.Value);
    }

    [Fact]
    public void A_half_second_coin_flight_scatters_for_a_quarter_flies_for_a_quarter_and_ends_on_the_target_plus_the_arc_end()
    {
        using var bed = new ShellBed();
        var coin = new GameObject("coin").AddComponent<DropUI>();
        // The arc offset at the end is 1 * 1 * 10 = 10, which is why the coin finishes at Y 410
        // and not 400.
        coin.offsetY = t => t * t;
        coin.offsetYmultiplier = 10f;
        coin.Transform.Position = new Vector3(100, 100, 0);
        // The Z of 2 separates the phases: it stays 0 while the coin scatters and rises once it
        // flies.
        var target = new Vector3(600, 400, 2);
        coin.Play(target, 0.5f);
        var path = new List<Vector3>();
        // The limit of 40 frames ends the loop even if the coin is never destroyed.
        for (int i = 0; i < 40 && !coin.IsDestroyed; i++)
        {
            bed.Step(1, 0.02);
            // The frame that ends the flight places the coin and destroys it: its pose is still readable.
            path.Add(coin.Transform.Position);
        }
        Assert.True(coin.IsDestroyed);
        // 25 frames of 20 ms; the twelve of the first quarter stay within the scatter square around the start.
        Assert.Equal(25, path.Count);
        Assert.All(path.Take(12), p => Assert.True(MathF.Abs(p.X - 100) <= 100 && MathF.Abs(p.Y - 100) <= 100 && p.Z == 0, p.ToString()));
        // Index 13 is the fourteenth frame, at 0.28 s, just after the quarter-second scatter, so Z
        // has left 0 but not reached 2.
        Assert.True(path[13].Z > 0 && path[13].Z < 2);
        var last = path[^1];
        Assert.Equal(600f, last.X, 2);
        Assert.Equal(400f + 10f, last.Y, 2);
        Assert.Equal(2f, last.Z, 2);
    }

    [Fact]
    public void A_hud_coin_is_laid_out_along_its_flight_from_the_screen_point_it_starts_at_to_the_counter()
    {
        using var bed = new ShellBed();
        var canvas = UiBuilder.Canvas(bed.Host, "Canvas", new Vector2(1280, 720));
        var counter = UiBuilder.Node("Counter", canvas);
        counter.SetFixed(new Vector2(0, 1), new Vector2(20, -84), new Vector2(200, 64), new Vector2(0, 1));
        var display = CardSelectorPanel.Build(canvas, counter.Transform);
        // Lets the canvas lay out first, because the counter's screen rectangle is read on the
        // next line.
        bed.Step(2);
        var goal = counter.ScreenRect.Center;
        display.PlayCoinsDrop(1, new Vector3(640, 200, 0));
        var coin = display.GetComponentsInChildren<DropUI>().Single();
        var rect = coin.GetComponent<RectTransform>()!;
        bed.Step(1, 0.02);
        var first = rect.ScreenRect.Center;
        // Within the scatter square around where it started.
        Assert.True(MathF.Abs(first.X - 640) <= 100f && MathF.Abs(first.Y - 200) <= 100f, $"the coin started at {first}");
        Vector2 last = first;
        for (int i = 0; i < 40; i++)
        {
            bed.Step(1, 0.02);
            // Leaves before reading the rectangle, so last holds the position from the final frame
            // in which the coin was alive.
            if (coin.IsDestroyed)
                break;
            last = rect.ScreenRect.Center;
        }
        Assert.True(coin.IsDestroyed);
        // Its last laid-out frame is a frame's flight short of the counter, hundreds of pixels from the start.
        Assert.True(Vector2.Distance(last, goal) < 90f, $"the coin ended at {last}, the counter is at {goal}");
    }

    [Fact]
    public void Sounds_without_a_manager_or_outside_the_clips_only_warn_and_music_restarts_only_when_asked()
    {
        using var bed = new ShellBed();
        // No SoundManager exists yet, so this gives the first of the three warnings counted below.
        SoundManager.PlaySound(SoundItem.card);
        var sounds = new GameObject("sounds").AddComponent<SoundManager>();
        Assert.Equal(10, sounds.clips.Count);
        // With ten clips the valid indices are 0 to 9, so 10 is one past the end and -1 lies
        // before the start.
        SoundManager.PlaySound((SoundItem)10);
        SoundManager.PlaySound((SoundItem)(-1));
        Assert.Equal(3, bed.Bed.Logged.Count(e => e.Kind == LogKind.Warning && e.Message.StartsWith("Play sound")));
        Assert.Null(sounds.source!.Clip);

        // Held in a variable so that both PlayMusic calls get the same clip; asking for the one
        // already playing must not rewind it.
        var music = GameSounds.MusicLoop();
        SoundManager.PlayMusic(music);
        bed.Step(10);
        float at = sounds.musicSource!.Position;
        Assert.True(at > 0);
        SoundManager.PlayMusic(music);
        Assert.Equal(at, sounds.musicSource.Position);
        // ReplayMusic is the explicit restart: it returns the position to zero and keeps the music
        // playing.
        SoundManager.ReplayMusic();
        Assert.Equal(0f, sounds.musicSource.Position);
        Assert.True(sounds.musicSource.IsPlaying);
    }
}
