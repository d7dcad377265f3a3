using System.Text;
using GameServers.Security;
using GameServers.Storage;

namespace GameServers.Tests;

public sealed class PlayerStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "playerstore-tests-" + Guid.NewGuid().ToString("N"));
    private readonly PasswordHasher hasher = new(1000);

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AccountsAndChangesSurviveReopeningAndThePasswordIsNotInTheFile()
    {
        var store = PlayerStore.Open(folder);
        var first = store.Create("alice", hasher.Hash("open sesame"), 1234, id => new PlayerRecord { Name = "p" + id, Coin = 5 });
        store.Create("bob", hasher.Hash("hunter22"), 1235, _ => new PlayerRecord());
        first.Player.Coin = 77;
        first.Player.Cats.Add(new CatRecord { Id = 1001, Skins = [100101] });
        store.Save();

        var reopened = PlayerStore.Open(folder);
        Assert.Equal(2, reopened.Count);
        var alice = reopened.FindByName("alice")!;
        Assert.Equal(first.AccountId, alice.AccountId);
        Assert.Equal(first.UnitId, alice.UnitId);
        Assert.Equal(77, alice.Player.Coin);
        Assert.Equal("p" + first.AccountId, alice.Player.Name);
        Assert.Equal([100101], alice.Player.Cats.Single().Skins);
        Assert.True(hasher.Verify("open sesame", alice.Password));
        Assert.False(hasher.Verify("open sesamE", alice.Password));
        Assert.Equal(first.AccountId + 2, reopened.Create("carol", hasher.Hash("x123456"), 0, _ => new PlayerRecord()).AccountId);

        var text = File.ReadAllText(reopened.FilePath, Encoding.UTF8);
        Assert.DoesNotContain("open sesame", text);
        Assert.DoesNotContain("hunter22", text);
        Assert.False(File.Exists(reopened.FilePath + ".tmp"));
    }

    [Fact]
    public void ATakenNameIsRefusedAndNothingIsAdded()
    {
        var store = PlayerStore.Open(folder);
        store.Create("alice", hasher.Hash("secret1"), 0, _ => new PlayerRecord());
        Assert.Throws<InvalidOperationException>(() => store.Create("alice", hasher.Hash("secret2"), 0, _ => new PlayerRecord()));
        Assert.Equal(1, PlayerStore.Open(folder).Count);
    }

    [Fact]
    public void ALeftoverTemporaryFileFromAnInterruptedSaveIsIgnored()
    {
        var store = PlayerStore.Open(folder);
        store.Create("alice", hasher.Hash("secret1"), 0, _ => new PlayerRecord { Coin = 9 });
        File.WriteAllText(store.FilePath + ".tmp", "{ \"format\": 1, \"accounts\": [ tor");

        var reopened = PlayerStore.Open(folder);
        Assert.Equal(9, reopened.FindByName("alice")!.Player.Coin);
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{ \"format\": 99, \"accounts\": [] }")]
    [InlineData("{ \"format\": 1, \"accounts\": [ { \"accountId\": 1, \"name\": \"a\" }, { \"accountId\": 1, \"name\": \"b\" } ] }")]
    [InlineData("null")]
    public void AnUnreadableStoreIsReportedNotOverwritten(string content)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, PlayerStore.FileName);
        File.WriteAllText(path, content);

        var error = Assert.Throws<InvalidDataException>(() => PlayerStore.Open(folder));
        Assert.Contains(path, error.Message);
        Assert.Equal(content, File.ReadAllText(path));
    }
}
