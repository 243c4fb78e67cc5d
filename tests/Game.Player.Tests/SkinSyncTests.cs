/*
 * Checks that cosmetics chosen through the owner's SkinManager travel over the network and appear
 * on the other copies, and that the server refuses ids of the wrong kind. Client 0 is the owner;
 * the server, client 1 and a client that joins later are the observers.
 */
using Scalo.Game.Player.Sync;
using Scalo.Game.Shell.Cosmetics;

namespace Scalo.Game.Player.Tests;

public class SkinSyncTests
{
    private static readonly CustomizationConfig Items = CustomizationConfig.Default;

    [Fact]
    public void What_the_owner_wears_reaches_every_copy_and_a_late_joiner()
    {
        using var rig = new PlayerRig(2);
        rig.Settle(0);
        rig.Settle(1);
        var own = rig.Local(0).GetComponent<SkinManager>()!;
        own.SelectModel(1);
        own.SelectHead((HeadCosmetic)Items.GetItemByID(2)!);
        own.SelectAccesories((AccessoriesCosmetic)Items.GetItemByID(7)!);
        own.SelectBallon(2);
        rig.Bed.Step(20);

        // Joins after the choices were made, so it cannot have seen the changes and must receive
        // the current values when it enters.
        var late = rig.Join();
        foreach (var peer in new[] { rig.Bed.Clients[1], rig.Bed.Server, late })
        {
            var copy = rig.CopyOf(0, peer).GetComponent<SkinManager>()!;
            Assert.Equal((1, 2, 7, 2), (copy.selectedModelID, copy.selectedHeadID, copy.selectedAcessoriesID, copy.selectedBallonID));
            Assert.Equal(3, copy.models[1].currentHead.Count);
            Assert.True(copy.models[1].GameObject.ActiveSelf);
        }

        own.SelectHead(null);
        rig.Bed.Step(20);
        var onB = rig.CopyOf(0, rig.Bed.Clients[1]).GetComponent<SkinManager>()!;
        // Taking the head off is sent as -1, and the copy must clear the head from each of its
        // models, not just the selected one.
        Assert.Equal(-1, onB.selectedHeadID);
        Assert.All(onB.models, m => Assert.Empty(m.currentHead));
    }

    [Theory]
    [InlineData("an accessory as a head", 5, -1)]
    [InlineData("an unknown head", 77, -1)]
    public void The_server_refuses_an_id_that_is_no_item_of_its_kind(string what, int head, int shown)
    {
        using var rig = new PlayerRig(2);
        rig.Settle(0);
        rig.Settle(1);
        // Writes the synced value directly, because SelectHead takes a HeadCosmetic and could not
        // carry an accessory's id or an unknown one.
        rig.Local(0).GetComponent<SkinSync>()!.selectedHeadID.Value = head;
        rig.Bed.Step(20);
        Assert.True(rig.Bed.Server.HasLogged($"head id {head}"), what);
        Assert.Equal(shown, rig.CopyOf(0, rig.Bed.Clients[1]).GetComponent<SkinManager>()!.selectedHeadID);
    }
}
