/*
 * Checks sounds at three levels: the clip name and volume GameSounds picks for an occasion,
 * whether SoundManager finds that clip and starts a voice, and where SoundFollow sends the sound
 * box for a player standing among sector boxes. Manager and Follow build the small scenes for
 * this. The voice counts are read with no frame stepped between plays, so they show what the calls
 * added. The follow tests call Step themselves, which fixes the length of every step they check.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Audio;
using Kez.Engine.Physics;
using Kez.Engine.Tests;
using Kez.Game.Sounds;

namespace Kez.Game.Tests.Sounds;

/// <summary>The sound manager's clips by name and the ambient sound box following the player through the sectors.</summary>
public sealed class SoundTests : EngineTest
{
    /// <summary>
    /// The clips are short tones told apart by name; called with no names, it gives a manager with
    /// an empty clip list.
    /// </summary>
    SoundManager Manager(params string[] names)
    {
        var m = Rt.CreateObject("Sounds").AddComponent<SoundManager>();
        m.Clips = names.Select(n => ClipSynth.Tone(n, 440, 0.1f)).ToList();
        return m;
    }

    [Fact]
    public void Clips_play_by_name_and_an_unknown_name_plays_nothing()
    {
        var m = Manager("Odet 02", "Page 01");
        var audio = AudioSystem.Of(Rt);
        Assert.True(m.PlayClipOnce("Odet 02", 1f));
        Assert.Equal(1, audio.VoiceCount);
        Assert.False(m.PlayClipOnce("Odet 03", 1f));
        // A slot type without a clip must pass through Play as a quiet false, the same as a
        // missing clip name, and the empty error list at the end covers both.
        Assert.False(m.Play(GameSounds.Wear("unknown", true, Rt.Random)));
        Assert.Equal(1, audio.VoiceCount);
        // One-shots sound over each other.
        Assert.True(m.PlayClipOnce("Page 01", 0.7f));
        Assert.Equal(2, audio.VoiceCount);
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void The_stock_clips_hold_every_name_the_game_plays()
    {
        var m = Manager();
        m.Clips = StockSounds.Make();
        var names = new List<string> { GameSounds.MapOpen, GameSounds.MapClose, StockSounds.Ambient };
        names.AddRange(Kez.Game.ItemActions.ItemUse.SkillLooks.Values.Select(l => l.Sound));
        // These number ranges repeat the ones the picking tests below allow: a wider range there
        // needs more names here and more stock clips, or a random pick could find no clip.
        for (var n = 1; n <= 3; n++) names.AddRange(["Drop 0" + n, "Eat 0" + n, "Drink 0" + n]);
        for (var n = 1; n <= 5; n++) names.Add("Coins 0" + n);
        for (var n = 1; n <= 6; n++) names.AddRange(["Odet 0" + n, "Razdet 0" + n]);
        Assert.All(names, n => Assert.True(m.HasClip(n), n));
        // ClipCount is compared with the distinct names because two stock clips of one name count
        // once in the manager.
        Assert.Equal(StockSounds.Make().Select(c => c.Name).Distinct().Count(), m.ClipCount);
    }

    /// <summary>
    /// The columns are slot type, putting on or taking off, name prefix, and lowest and highest
    /// clip number. "shlem" and "ruki" may draw 1 to 3; the other rows have one fixed number, such
    /// as 4 for "oruzhie".
    /// </summary>
    [Theory]
    [InlineData("shlem", true, "Odet 0", 1, 3)]
    [InlineData("ruki", false, "Razdet 0", 1, 3)]
    [InlineData("oruzhie", true, "Odet 0", 4, 4)]
    [InlineData("amulet", false, "Razdet 0", 5, 5)]
    [InlineData("kol3", true, "Odet 0", 6, 6)]
    public void Wearing_picks_the_slot_clip(string type, bool on, string prefix, int low, int high)
    {
        // The number is random where low and high differ, so one draw would prove little. Twenty
        // draws check the bounds, not that every number turns up.
        for (var i = 0; i < 20; i++)
        {
            var s = GameSounds.Wear(type, on, Rt.Random);
            Assert.StartsWith(prefix, s.Name);
            // The prefix takes in the leading zero, so "Odet 04" leaves "4" to parse.
            var n = int.Parse(s.Name![prefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(n, low, high);
            Assert.Equal(1f, s.Volume);
        }
        // An item type that is not worn gives a sound with a null name instead of an exception.
        Assert.Null(GameSounds.Wear("zelie", on, Rt.Random).Name);
    }

    [Fact]
    public void Occasions_take_their_names_ranges_and_volumes()
    {
        // Repeated because the picks are random; the anchored patterns also reject a number
        // outside the range, such as "Drop 04".
        for (var i = 0; i < 40; i++)
        {
            Assert.Matches("^Drop 0[1-3]$", GameSounds.Drop(Rt.Random).Name);
            Assert.Matches("^Coins 0[1-5]$", GameSounds.Coins(Rt.Random).Name);
            Assert.Matches("^Eat 0[1-3]$", GameSounds.Consume("zak", Rt.Random).Name);
            Assert.Matches("^Drink 0[1-3]$", GameSounds.Consume("zelie", Rt.Random).Name);
        }
        Assert.Equal(0.5f, GameSounds.Drop(Rt.Random).Volume);
        Assert.Equal(1f, GameSounds.Coins(Rt.Random).Volume);
        // A null item type is accepted and still gets the volume 0.5; the clip it picks is not
        // checked.
        Assert.Equal(0.5f, GameSounds.Consume(null, Rt.Random).Volume);
        Assert.Equal(new GameSound("Page 01", 0.7f), GameSounds.Map(true));
        Assert.Equal(new GameSound("Book Close 01", 0.7f), GameSounds.Map(false));
        Assert.Equal(new GameSound("gong", 1f), GameSounds.Page("gong"));
    }

    [Fact]
    public void The_minimap_pages_open_and_closes_the_book()
    {
        var m = Manager(GameSounds.MapOpen, GameSounds.MapClose);
        var map = Rt.CreateObject("Minimap").AddComponent<Kez.Game.Travel.MinimapController>();
        map.Install(m);
        map.MinimapOpen();
        map.MinimapClose();
        Assert.Equal(2, AudioSystem.Of(Rt).VoiceCount);
        // With the clips taken away the map must still open; the missing sound just leaves the
        // count at 2.
        m.Clips = [];
        map.MinimapOpen();
        Assert.Equal(2, AudioSystem.Of(Rt).VoiceCount);
    }

    (SoundFollow Follow, SceneObject Player, SceneObject Box) Follow(params (Vector3 Center, Vector3 Size)[] boxes)
    {
        var player = Rt.CreateObject("Player");
        var sectors = Rt.CreateObject("SoundSectors");
        foreach (var (center, size) in boxes)
        {
            var s = Rt.CreateObject("Sector", sectors);
            s.Transform.Position = center;
            var c = s.AddComponent<BoxCollider>();
            c.Size = size;
            c.IsTrigger = true;
        }
        // A child without a collider still counts as a sector, so two boxes give a count of 3, and
        // the search has to cope with it.
        Rt.CreateObject("NoCollider", sectors);
        var box = Rt.CreateObject("SoundBox");
        var f = Rt.CreateObject("Follow").AddComponent<SoundFollow>();
        f.Install(player, box, sectors);
        Host.Step();
        return (f, player, box);
    }

    [Fact]
    public void Inside_a_sector_the_box_goes_to_the_player_and_outside_to_the_nearest_surface_point()
    {
        // Along x the boxes span -5 to 5 and 45 to 55. From x = 20 the first surface is 15 away
        // and the second 25, so the target is 5; from x = 40 the second is 5 away and the first
        // 35, so the target is 45.
        var (f, player, box) = Follow((new Vector3(0, 0, 0), new Vector3(10, 10, 10)), (new Vector3(50, 0, 0), new Vector3(10, 10, 10)));
        Assert.Equal(3, f.Sectors.Count);
        Assert.True(Logged(LogLevel.Info, SoundFollow.SectorCountLog + "3"));
        player.Transform.Position = new Vector3(2, 1, 3);
        f.Step(0.016f);
        Assert.Equal(new Vector3(2, 1, 3), f.TargetPosition);
        // Inside a box the distance is 0 and the target is the player's own position, not a point
        // on the surface.
        Assert.Equal(0f, f.MinDistance);
        player.Transform.Position = new Vector3(20, 0, 0);
        f.Step(0.016f);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), f.TargetPosition) < 1e-3f);
        player.Transform.Position = new Vector3(40, 0, 0);
        f.Step(0.016f);
        Assert.True(Vector3.Distance(new Vector3(45, 0, 0), f.TargetPosition) < 1e-3f);
        // The box moves towards its target over several steps, so it gets 600 steps of 0.016, or
        // 9.6 seconds, to arrive.
        for (var i = 0; i < 600; i++) f.Step(0.016f);
        Assert.True(Vector3.Distance(f.TargetPosition, box.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Standing_still_searches_nothing_and_the_box_settles()
    {
        var (f, player, box) = Follow((new Vector3(0, 0, 0), new Vector3(4, 4, 4)));
        player.Transform.Position = new Vector3(10, 0, 0);
        f.Step(0.016f);
        var searches = f.Searches;
        // A move of 0.3 is too small to start a new search. The box must still travel during these
        // steps, to the surface point (2, 0, 0) of a box 4 wide.
        player.Transform.Position = new Vector3(10.3f, 0, 0);
        for (var i = 0; i < 600; i++) f.Step(0.016f);
        Assert.Equal(searches, f.Searches);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), box.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void With_every_sector_beyond_range_the_target_stays()
    {
        var (f, player, _) = Follow((new Vector3(0, 0, 0), new Vector3(4, 4, 4)));
        player.Transform.Position = new Vector3(10, 0, 0);
        f.Step(0.016f);
        var target = f.TargetPosition;
        // The nearest surface is now 498 away, beyond SearchRange. The search finds nothing, so
        // MinDistance reads as the range itself and the earlier target is kept.
        player.Transform.Position = new Vector3(500, 0, 0);
        f.Step(0.016f);
        Assert.Equal(target, f.TargetPosition);
        Assert.Equal(SoundFollow.SearchRange, f.MinDistance);
    }

    [Fact]
    public void A_long_frame_does_not_overshoot_the_target()
    {
        var (f, player, box) = Follow((new Vector3(0, 0, 0), new Vector3(4, 4, 4)));
        player.Transform.Position = new Vector3(10, 0, 0);
        // One step of three seconds must end on the target: movement scaled by time without a cap
        // would carry the box past (2, 0, 0).
        f.Step(3f);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), box.Transform.Position) < 1e-4f);
    }
}
