using GameServers.Tests.Harness;
using Net;

namespace GameServers.Tests;

/// <summary>A store that cannot take a change refuses the request that made it: nothing is acknowledged that is not kept.</summary>
public class StoreFailureTests(EngineFixture engine) : EngineTest(engine)
{
    [Fact]
    public void AfterTheDataFolderVanishesRegistrationsAndChangesAreRefusedNotAcknowledged() => WithServers(world =>
    {
        var player = world.Enter("alice");
        Directory.Delete(world.Folder, recursive: true);

        var register = world.Register("bob");
        Assert.Equal(ServerErrorCode.ERR_SaveFailed, register.Error);
        Assert.Equal(0, register.AccountId);

        var rename = world.Call<G2C_ChangeName>(player.Gate, new C2G_ChangeName { newName = "新名字" });
        Assert.Equal(ServerErrorCode.ERR_SaveFailed, rename.Error);
        Assert.False(rename.isSuccess);

        // What the player is shown next is what the store holds, not the change that was refused.
        Assert.NotEqual("新名字", world.PlayerData(player.Gate).playerInfoData!.playerName);
    });
}
